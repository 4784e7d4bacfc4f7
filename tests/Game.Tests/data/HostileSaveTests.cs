/*
 * Feeds damaged, oversized and odd save files to DataJson and checks that the player keeps as much
 * as possible. The usual path is to write a good save and backup, spoil the main file, then read
 * with a new DataJson as a restarted game would. ReadToJson falls back from the save to the backup
 * and to files set aside as ".corrupt-", and otherwise returns a new game. The backup holds money
 * 1 and the save 12345.5, so the amount tells which file was used.
 */
using System.Globalization;
using System.Text;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.data;

/// <summary>Saves made from outside the game: special files, numbers and lists the game cannot write
/// back, other spellings of numbers, damaged records and a changed key. Every file is made here.</summary>
public sealed class HostileSaveTests : IDisposable
{
    private const string Key = DataJson.DefaultEncryptionKey;
    private const string OtherKey = "com.othr.7654321";

    private readonly TempFolder folder = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with its own folder and an
    /// empty log.
    /// </summary>
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Each call returns a new reader over the same folder, so nothing remembered from an earlier
    /// read or write can help it. The method's name hides the framework class, which is why
    /// System.IO.File is written out in full throughout.
    /// </summary>
    private DataJson File(string key = Key) => new(folder.Path, key);

    /// <summary>The JSON of a good record with one piece replaced.</summary>
    private static string Json(string find, string replace)
    {
        string json = DataJson.Serialize(SaveFileTests.FullRecord());
        // Without this check a renamed field would leave the record intact, and the test would no
        // longer exercise what it claims to.
        Assert.Contains(find, json);
        return json.Replace(find, replace, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes past WriteToJson and its limits, so content that the game itself refuses to write can
    /// still reach the reader.
    /// </summary>
    private void WriteEncrypted(string json, string key = Key) =>
        System.IO.File.WriteAllText(File().GetFile(), DataJson.Encrypt(json, key));

    /// <summary>A good save (money 12345.5) whose backup is also good (money 1).</summary>
    private DataJson GoodSaveAndBackup()
    {
        DataJson file = File();
        GameData record = SaveFileTests.FullRecord();
        record.playerData.playerMoney = 1f;
        // The first write becomes the backup when the second one replaces it, so the order of the
        // two amounts matters.
        Assert.True(file.WriteToJson(record));
        record.playerData.playerMoney = 12345.5f;
        Assert.True(file.WriteToJson(record));
        return file;
    }

    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        // The exit code can be read only once the process has ended.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string> SpecialFiles => new() { "fifo", "/dev/zero", "/dev/urandom", "folder" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void ASpecialFileAsTheSaveNeitherBlocksNorReadsForeverAndTheBackupStands(string what)
    {
        // The device paths and mkfifo are tied to the platform, so elsewhere the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        DataJson file = GoodSaveAndBackup();
        string backupText = System.IO.File.ReadAllText(file.BackupPath);
        // The path must be free before a pipe, folder or link can take its place.
        System.IO.File.Delete(file.GetFile());
        switch (what)
        {
            case "fifo": MakeFifo(file.GetFile()); break;
            case "folder": Directory.CreateDirectory(file.GetFile()); break;
            // The remaining cases are device paths: a link makes the save an endless stream that a
            // plain read to the end would never finish.
            default: System.IO.File.CreateSymbolicLink(file.GetFile(), what); break;
        }

        // Should the read block on the pipe after all, a writer turns up later, so the test fails instead of hanging.
        using var unblock = new Timer(_ => { try { System.IO.File.WriteAllText(file.GetFile(), "x"); } catch (IOException) { } }, null, 20_000, Timeout.Infinite);
        var started = DateTime.UtcNow;
        GameData result = File().ReadToJson(new GameData(), out _);
        // The 15-second bound is shorter than the 20-second rescue timer, so a read that had to be
        // freed by the timer still fails here.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(15), "reading the save blocked");

        if (what == "folder")
        {
            // A folder is no save file at all: a new game, and nothing is written over it.
            Assert.Equal("YourCompany", result.companyData.companyName);
            Assert.True(Directory.Exists(file.GetFile()));
            return;
        }
        Assert.Equal(1f, result.playerData.playerMoney);
        Assert.True(log.Contains("not a regular file"), what);
        // The special file was moved aside, the backup put back as the save and still kept as the backup.
        Assert.Single(folder.Names(), n => n.StartsWith("GameData.json.corrupt-", StringComparison.Ordinal));
        Assert.True(File().TryLoad(file.GetFile(), out GameData? main, out _));
        Assert.Equal(1f, main!.playerData.playerMoney);
        // Restoring must copy the backup rather than move it, or the next damage would find
        // nothing to fall back on.
        Assert.Equal(backupText, System.IO.File.ReadAllText(file.BackupPath));
    }

    /// <summary>
    /// Returns the change as a function to be applied later. It checks that the piece is present
    /// first, so a row can't quietly test an undamaged record.
    /// </summary>
    private static Func<string, string> Swap(string find, string replace) => json =>
    {
        Assert.Contains(find, json);
        return json.Replace(find, replace, StringComparison.Ordinal);
    };

    /// <summary>
    /// Goes through the JSON tree because a whole record, with its nested content, is awkward to
    /// cut out as text.
    /// </summary>
    private static string Without(string json, string record)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        Assert.True(node.Remove(record));
        return node.ToJsonString();
    }

    /// <summary>
    /// These texts decrypt and mostly parse as JSON, yet hold something the game's types or limits
    /// can't. For example, 1e39 exceeds the largest float of about 3.4e38, 1e308 fits only a
    /// double, 1e10 exceeds the 32-bit maximum of 2147483647, and 256 is one more than a byte
    /// holds.
    /// </summary>
    public static TheoryData<string, Func<string, string>> UnreadableRecords => new()
    {
        { "float beyond range", Swap("\"playerMoney\": 12345.5", "\"playerMoney\": 1e39") },
        { "double beyond range", Swap("\"playerMoney\": 12345.5", "\"playerMoney\": 1e308") },
        { "three hundred digits", Swap("\"earningMoneyAmount\": 3.75", "\"earningMoneyAmount\": " + new string('9', 300)) },
        { "integer beyond 32 bits", Swap("\"truckLimit\": 4", "\"truckLimit\": 1e10") },
        { "fraction for a whole number", Swap("\"truckLimit\": 4", "\"truckLimit\": 4.5") },
        { "enumeration beyond a byte", Swap("\"mainState\": 39", "\"mainState\": 256") },
        { "a million opened states", Swap("\"activeStates\": [", "\"activeStates\": [" + string.Concat(Enumerable.Repeat("0,", 1_000_000))) },
        { "a missing record", json => Without(json, "playerData") },
        { "an unknown record", Swap("\"upgradeDatas\"", "\"upgradeData\"") },
        { "a record twice", Swap("\"countryDatas\": [", "\"buildingDatas\": [], \"countryDatas\": [") },
        { "not an object", json => "[" + json + "]" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRecords))]
    public void ARecordTheGameCouldNotWriteBackIsUnreadableAndTheBackupIsTried(string what, Func<string, string> spoil)
    {
        DataJson file = GoodSaveAndBackup();
        string bad = spoil(DataJson.Serialize(SaveFileTests.FullRecord()));
        // Encrypted with the right key, so the content alone can be the cause of the refusal.
        WriteEncrypted(bad);

        Assert.False(File().TryLoad(file.GetFile(), out _, out string reason), what);
        Assert.NotEqual("", reason);
        GameData loaded = File().ReadToJson(new GameData(), out bool found);

        Assert.True(found, what);
        Assert.Equal(1f, loaded.playerData.playerMoney);
        string kept = Assert.Single(folder.Names(), n => n.StartsWith("GameData.json.corrupt-", StringComparison.Ordinal));
        // The refused file is set aside with its content intact, so nothing the player had is
        // destroyed by the fallback.
        Assert.Equal(bad, DataJson.Decrypt(System.IO.File.ReadAllText(folder.File(kept)), Key));
    }

    [Theory]
    [InlineData("4", 4, "39")]
    [InlineData("4.0", 4, "39.0")]
    [InlineData("4e0", 4, "3.9e1")]
    [InlineData("4E+0", 4, "39E+0")]
    [InlineData("0.4e1", 4, "390e-1")]
    [InlineData("1E+2", 100, "39.000")]
    [InlineData("-0.0", 1, "39")] // zero trucks is below the limit's minimum of 1
    public void WholeNumbersReadInAnyJsonFormIncludingEnumerations(string trucks, int expected, string state)
    {
        // Both numbers are changed in one record: Json rewrites the state, then Swap rewrites the
        // truck limit. For instance 0.4e1 is 4 and 390e-1 is 39, which is Texas.
        string json = Swap("\"truckLimit\": 4", "\"truckLimit\": " + trucks)(Json("\"mainState\": 39", "\"mainState\": " + state));
        WriteEncrypted(json);

        Assert.True(File().TryLoad(File().GetFile(), out GameData? data, out string reason), reason);
        Assert.Equal(expected, data!.companyData.truckLimit);
        Assert.Equal(StateName.Texas, data.statesManagerData.mainState);
    }

    [Fact]
    public void ValuesOutsideTheGamesRangeAreBroughtWithinIt()
    {
        // Parse takes these values because their types can hold them; bringing them into range is
        // left to Settle. The old company name ends up under an "ignored" key, which shows that an
        // unknown field inside a record is passed over.
        var data = DataJson.Parse(
            Json("\"playerMoney\": 12345.5", "\"playerMoney\": -50")
                .Replace("\"truckLimit\": 4", "\"truckLimit\": 2000000000", StringComparison.Ordinal)
                .Replace("\"vehicleSpeedLevel\": 2", "\"vehicleSpeedLevel\": -3", StringComparison.Ordinal)
                .Replace("\"mainState\": 39", "\"mainState\": 99", StringComparison.Ordinal)
                .Replace("\"activeStates\": [", "\"activeStates\": [39, 67, 120, ", StringComparison.Ordinal)
                .Replace("\"companyName\": ", "\"companyName\": \"" + new string('x', 1000) + "\", \"ignored\": ", StringComparison.Ordinal)
                .Replace("\"countryDatas\": [", "\"countryDatas\": [{ \"countryType\": 2, \"activated\": true }, { \"countryType\": 9 }, ", StringComparison.Ordinal),
            out string reason)!;
        Assert.NotNull(data);
        Assert.Equal("", reason);

        // A result above 0 reports that something had to be changed.
        Assert.True(SaveLimits.Settle(data) > 0);

        Assert.Equal(0f, data.playerData.playerMoney);
        Assert.Equal(SaveLimits.MaxTrucks, data.companyData.truckLimit);
        Assert.Equal(0, data.companyData.vehicleSpeedLevel);
        Assert.Equal(SaveLimits.MaxNameLength, data.companyData.companyName.Length);
        // States are kept once each, so the inserted 39, which is Texas, does not appear twice
        // beside the one in the list.
        Assert.Equal([StateName.Texas, StateName.Oklahoma, StateName.NorthernMexico], data.statesManagerData.activeStates);
        Assert.Equal(StateName.Texas, data.statesManagerData.mainState);
        // The first entry of a country is the one the game uses; the unknown country is dropped.
        Assert.Equal([(CountryType.Mexico, true), (CountryType.USA, true)], data.countryDatas.Select(c => (c.countryType, c.activated)));
        // Settling a settled record changes nothing, so repeated loads can't keep altering a save.
        Assert.Equal(0, SaveLimits.Settle(data));
    }

    [Fact]
    public void TheWriterNeverMakesAFileTheReaderRefuses()
    {
        DataJson file = File();
        Assert.True(file.WriteToJson(SaveFileTests.FullRecord()));
        GameData tooMany = SaveFileTests.FullRecord();
        // With the 2 entries of the full record this makes 302, more than the writer accepts.
        for (int i = 0; i < 300; i++) tooMany.upgradeDatas.Add(new UpgradeData { upgradeType = UpgradeType.CarSpeed });

        Assert.False(file.WriteToJson(tooMany));
        Assert.True(log.Contains("more than a save can hold"));
        // The refused write must leave the earlier file in place, still with its 2 entries.
        Assert.True(File().TryLoad(file.GetFile(), out GameData? kept, out _));
        Assert.Equal(2, kept!.upgradeDatas.Count);

        // The largest amount there is still reads back.
        GameData richest = SaveFileTests.FullRecord();
        richest.playerData.playerMoney = float.MaxValue;
        Assert.True(file.WriteToJson(richest));
        Assert.True(File().TryLoad(file.GetFile(), out GameData? back, out string reason), reason);
        Assert.Equal(float.MaxValue, back!.playerData.playerMoney);
    }

    /// <summary>
    /// A missing save is treated differently from a damaged one: the backup is neither loaded nor
    /// touched, so deleting the save really does start over.
    /// </summary>
    [Fact]
    public void ADeletedSaveStartsANewGameAndLeavesTheBackupUntilTheNextSave()
    {
        DataJson file = GoodSaveAndBackup();
        System.IO.File.Delete(file.GetFile());
        byte[] backup = System.IO.File.ReadAllBytes(file.BackupPath);

        GameData loaded = File().ReadToJson(new GameData(), out bool found);

        Assert.False(found);
        Assert.Equal("YourCompany", loaded.companyData.companyName);
        Assert.Equal(backup, System.IO.File.ReadAllBytes(file.BackupPath));
        // The first record is written without turning the backup over, so the old progress can
        // still be recovered by hand until a normal save.
        Assert.True(File().WriteFirstRecord(loaded));
        Assert.Equal(backup, System.IO.File.ReadAllBytes(file.BackupPath));
        Assert.False(File().WriteFirstRecord(loaded)); // never over a file that is there
    }

    /// <summary>
    /// In CBC mode the first plaintext block is XORed with the IV, so flipping an IV bit flips the
    /// same plaintext bit and damages nothing else. Here 'p' (0x70) becomes 'q' (0x71). Decryption
    /// still succeeds, and only the check on record names notices.
    /// </summary>
    [Fact]
    public void OneFlippedBitInTheIvThatRenamesARecordMakesTheSaveUnreadable()
    {
        DataJson file = GoodSaveAndBackup();
        byte[] raw = Convert.FromBase64String(System.IO.File.ReadAllText(file.GetFile()));
        // The plaintext begins "{\n  \"playerData\"": byte 5 is the 'p', changed only by the IV.
        raw[5] ^= 0x01;
        System.IO.File.WriteAllText(file.GetFile(), Convert.ToBase64String(raw));
        Assert.StartsWith("{\n  \"qlayerData\"", DataJson.Decrypt(Convert.ToBase64String(raw), Key), StringComparison.Ordinal);

        GameData loaded = File().ReadToJson(new GameData(), out bool found);

        Assert.True(found);
        Assert.Equal(1f, loaded.playerData.playerMoney);
        Assert.True(log.Contains("qlayerData"));
    }

    [Fact]
    public void AChangedKeyIsNamedInTheLogAndTheFilesComeBackWithTheOldKey()
    {
        GoodSaveAndBackup();

        // Started with another key: neither file opens, a new game starts and is saved with that key.
        DataJson other = File(OtherKey);
        GameData fresh = other.ReadToJson(new GameData(), out bool found);
        Assert.False(found);
        Assert.True(log.Contains("'save-key' setting may have changed"));
        // The log names the setting but must print neither key.
        Assert.False(log.Contains(OtherKey) || log.Contains(Key));
        // Both the save and the backup were set aside, which frees the main path for the first
        // record of the new game.
        Assert.Equal(2, folder.Names().Count(n => n.Contains(".corrupt-", StringComparison.Ordinal)));
        Assert.True(other.WriteFirstRecord(fresh));

        // Back with the old key: the new game's save does not open, and the old save is found again.
        GameData back = File().ReadToJson(new GameData(), out found);
        Assert.True(found);
        // The amount shows that the old save was picked from the files set aside, not its older
        // backup with money 1.
        Assert.Equal(12345.5f, back.playerData.playerMoney);
        Assert.True(File().TryLoad(File().GetFile(), out GameData? main, out _));
        // The recovered save is also back at the main path, so the next start finds it directly.
        Assert.Equal(12345.5f, main!.playerData.playerMoney);
    }

    [Fact]
    public void SavesSetAsideMoreThanAWeekAgoAreNotTriedAgain()
    {
        DataJson file = File();
        Assert.True(file.WriteToJson(SaveFileTests.FullRecord()));
        // The age is taken from the stamp in the name: the file itself was written a moment ago,
        // yet eight days in the name put it past the limit.
        string stale = file.GetFile() + ".corrupt-" + DateTime.UtcNow.AddDays(-8).ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        System.IO.File.Move(file.GetFile(), stale);
        // A damaged main file makes the reader look for other candidates; with no file there it
        // would simply start a new game.
        System.IO.File.WriteAllText(file.GetFile(), "not a save");

        File().ReadToJson(new GameData(), out bool found);

        Assert.False(found);
        // The old file is passed over but not deleted, while the damaged one has been moved away
        // from the main path.
        Assert.True(System.IO.File.Exists(stale));
        Assert.False(System.IO.File.Exists(file.GetFile()));
    }

    [Fact]
    public void ASaveThatCannotBeMovedAsideIsNeverOverwritten()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return; // root renames anything
        DataJson file = File();
        System.IO.File.WriteAllText(file.GetFile(), "damaged");
        // Renaming needs write permission on the folder, not on the file, so the save stays
        // readable but can't be moved aside.
        System.IO.File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var reader = File();
            GameData fresh = reader.ReadToJson(new GameData(), out bool found);
            Assert.False(found);
            // The reader that failed to move the file must also refuse to save, or the new game
            // would replace the only copy of the old one.
            Assert.False(reader.WriteToJson(fresh));
            Assert.Equal("damaged", System.IO.File.ReadAllText(file.GetFile()));
        }
        finally
        {
            // Write permission has to come back before Dispose, which could not empty the folder
            // without it.
            System.IO.File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void AnUnexpectedFailureWhileReadingCountsAsUnreadable()
    {
        // Random bytes that are valid Base64 of whole blocks and decrypt to text that is not UTF-8.
        var bytes = new byte[64];
        // The fixed seed gives the same 64 bytes on each run, so the outcome can't vary by chance.
        new Random(7).NextBytes(bytes);
        System.IO.File.WriteAllText(File().GetFile(), Convert.ToBase64String(bytes));
        Assert.False(File().TryLoad(File().GetFile(), out _, out string reason, out DataJson.LoadFailure failure));
        // Well-formed Base64 that does not decrypt to text can't be told apart from a save made
        // with another key, so it is reported as such.
        Assert.Equal(DataJson.LoadFailure.WrongKey, failure);
        Assert.Contains("decrypt", reason);

        // A byte-order mark followed by 0xFF 0xFE is neither UTF-8 nor Base64, so this fails
        // before decryption and gets a different reason from the case above.
        System.IO.File.WriteAllBytes(File().GetFile(), Encoding.UTF8.GetBytes("\uFEFF").Concat(new byte[] { 0xFF, 0xFE }).ToArray());
        Assert.False(File().TryLoad(File().GetFile(), out _, out _, out failure));
        Assert.Equal(DataJson.LoadFailure.NotASave, failure);
    }
}
