/*
 * Checks that game data survives being saved to and loaded from an encrypted file, both through
 * DataJson alone and through a DataManager built on a headless World. The file holds Base64 text:
 * a 16-byte IV followed by the AES-CBC ciphertext of UTF-8 JSON. Manager tests follow the start-up
 * order of the game: Initialize reads what is on disk, DataReaded writes the record out, and
 * UpdateData saves later changes. The private helpers encrypt and decrypt with the library's
 * CryptoStream, so a mistake made alike in both directions of DataJson cannot cancel itself out.
 * ActionManager is static and shared between tests, so it is emptied before each one, while each
 * test that touches the disk has a TempFolder of its own.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.data;

/// <summary>
/// No test here runs the clock, yet the file is read straight after UpdateData returns. The saves
/// of one test must therefore fit in the burst that DataManager writes at once; SaveCoalescingTests
/// shows a further one being held as SavePending, which would leave the older text on disk.
/// </summary>
public sealed class SaveFileTests
{
    private const string Key = DataJson.DefaultEncryptionKey;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each of them. Without it
    /// a manager subscribed by an earlier test would still answer on the static hub, and the
    /// subscriber count and the served record would be wrong.
    /// </summary>
    public SaveFileTests() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// Builds the manager as the game does, as a resource loaded from a World, with the given
    /// folder as the data folder. Nothing is read or written yet: the caller still has to call
    /// Initialize and then DataReaded.
    /// </summary>
    private static DataManager NewManager(string folder, ISettings? settings = null)
    {
        var world = new World(PlatformServices.Headless(settings, folder));
        // The path must be registered before Load can find an asset under it, and both strings
        // have to match.
        world.Resources.Register<DataManager>("Managers/DataManager");
        return world.Resources.Load<DataManager>("Managers/DataManager")!;
    }

    // Decrypts with a CryptoStream over a decryptor, a path of its own beside the game's block-by-block chaining.
    private static string DecryptIndependently(string fileText, string key)
    {
        byte[] raw = Convert.FromBase64String(fileText);
        using Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Encoding.UTF8.GetBytes(key);
        // The IV is stored unencrypted in front of the ciphertext, so the first 16 bytes go to the
        // cipher and the stream below starts at offset 16.
        aes.IV = raw[..16];
        using var input = new MemoryStream(raw, 16, raw.Length - 16);
        using var crypto = new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read);
        using var output = new MemoryStream();
        // Reading to the end makes the decryptor check and strip the padding of the last block; a
        // wrong key normally shows up here as a CryptographicException.
        crypto.CopyTo(output);
        byte[] plain = output.ToArray();
        // GetString would keep a byte-order mark as an invisible first character instead of
        // dropping it, so the check is made on the bytes.
        Assert.False(plain.AsSpan().StartsWith(Encoding.UTF8.Preamble), "the plaintext starts with a byte-order mark");
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// Keeps the order of the text, so comparing with a list of names pins the order of the fields
    /// and also fails on an extra or missing one.
    /// </summary>
    private static string[] Keys(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Gives a record whose values mostly differ from the defaults, so a field lost on the way
    /// shows up. The company name needs JSON escaping and has a two-byte character, and the
    /// fractions (.5 and .75) are exact in binary, which lets tests compare floats for equality.
    /// Other tests rely on these numbers, such as truckLimit 4 and playerMoney 12345.5.
    /// </summary>
    internal static GameData FullRecord()
    {
        var data = new GameData
        {
            playerData = { playerMoney = 12345.5f, playerLevel = 7 },
            companyData = { companyName = "Haul \"&\" Co ü", firstNameChoised = true, earningMoneyAmount = 3.75f, truckLimit = 4, vehicleSpeedLevel = 2, vehicleCapacityLevel = 3 },
            personelDatas = [new() { personelType = PersonelType.HRAssistant, personelLevel = 2, hired = true }, new() { personelType = PersonelType.Manager }, new() { personelType = PersonelType.Repairman, personelLevel = 5, hired = true }],
            buildingDatas = [new() { buildingType = BuildingType.CompanyBuilding, buildingLevel = 1, builded = true }, new() { buildingType = BuildingType.GasStation, buildingLevel = 3, builded = true }, new() { buildingType = BuildingType.Garrage }],
            countryDatas = [new() { countryType = CountryType.USA, activated = true }, new() { countryType = CountryType.Mexico }],
            statesManagerData = { mainState = StateName.Texas, activeStates = [StateName.Texas, StateName.Oklahoma, StateName.NorthernMexico] },
            upgradeDatas = [new() { upgradeType = UpgradeType.CarLimit, upgradeLevel = 2, upgradeProgress = 4 }, new() { upgradeType = UpgradeType.CarSpeed, upgradeLevel = 1 }],
        };
        return data;
    }

    /// <summary>
    /// With no save on disk, Initialize only prepares defaults in memory; the file appears when
    /// DataReaded is called. The rest pins the saved format, field by field, because existing saves
    /// depend on these names and defaults.
    /// </summary>
    [Fact]
    public void FirstStartWritesTheDefaultRecordBeforeDataReaded()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        DataManager manager = NewManager(folder.Path);

        manager.Initialize();
        Assert.False(manager.DataFounded);
        Assert.False(File.Exists(folder.File("GameData.json")));
        manager.DataReaded();

        byte[] bytes = File.ReadAllBytes(folder.File("GameData.json"));
        // A byte outside ASCII decodes to a question mark here, which the pattern below rejects,
        // so a byte-order mark or raw binary would fail the test.
        string text = Encoding.ASCII.GetString(bytes);
        // Checked apart from the pattern, because $ in a .NET regular expression also matches just
        // before a final newline.
        Assert.DoesNotContain('\n', text);
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", text);
        string json = DecryptIndependently(text, Key);
        Assert.Contains("\n", json); // pretty-printed

        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        Assert.Equal(["playerData", "companyData", "personelDatas", "buildingDatas", "countryDatas", "statesManagerData", "upgradeDatas"], Keys(root));
        Assert.Equal(["playerMoney", "playerLevel"], Keys(root.GetProperty("playerData")));
        Assert.Equal(0f, root.GetProperty("playerData").GetProperty("playerMoney").GetSingle());
        Assert.Equal(1, root.GetProperty("playerData").GetProperty("playerLevel").GetInt32());

        JsonElement company = root.GetProperty("companyData");
        Assert.Equal(["companyName", "firstNameChoised", "earningMoneyAmount", "truckLimit", "vehicleSpeedLevel", "vehicleCapacityLevel"], Keys(company));
        Assert.Equal("YourCompany", company.GetProperty("companyName").GetString());
        Assert.False(company.GetProperty("firstNameChoised").GetBoolean());
        Assert.Equal(2.5f, company.GetProperty("earningMoneyAmount").GetSingle());
        Assert.Equal(1, company.GetProperty("truckLimit").GetInt32());
        Assert.Equal(0, company.GetProperty("vehicleSpeedLevel").GetInt32());
        Assert.Equal(0, company.GetProperty("vehicleCapacityLevel").GetInt32());

        // The lists of a new game are written as empty arrays, neither null nor absent, although
        // Parse leaves personelDatas and buildingDatas null when a text lacks them.
        foreach (string list in new[] { "personelDatas", "buildingDatas", "countryDatas", "upgradeDatas" })
        {
            Assert.Equal(JsonValueKind.Array, root.GetProperty(list).ValueKind);
            Assert.Equal(0, root.GetProperty(list).GetArrayLength());
        }
        JsonElement states = root.GetProperty("statesManagerData");
        Assert.Equal(["mainState", "activeStates"], Keys(states));
        Assert.Equal(0, states.GetProperty("mainState").GetInt32());
        Assert.Equal(0, states.GetProperty("activeStates").GetArrayLength());
    }

    [Fact]
    public void TheRecordIsServedOnTheHubAndSavedOnEveryUpdateData()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        DataManager manager = NewManager(folder.Path);
        bool fileBeforeDataReaded = false;
        GameData? received = null;
        // The handler looks for the file at the moment it is called, so it proves the order inside
        // manager.DataReaded: the save is on disk before listeners are told.
        ActionManager.DataReaded += d => { received = d; fileBeforeDataReaded = File.Exists(folder.File("GameData.json")); };

        manager.Initialize();
        manager.Initialize(); // a second start-up of the same asset must not subscribe twice
        // The hub hands out the manager's own object, not a copy, which is why a change made to it
        // is what the next UpdateData saves.
        Assert.Same(manager.GameData, ActionManager.GameData.Raise());
        manager.DataReaded();

        Assert.Same(manager.GameData, received);
        Assert.True(fileBeforeDataReaded);
        manager.GameData.playerData.playerMoney = 99f;
        ActionManager.UpdateData.Raise();
        string first = File.ReadAllText(folder.File("GameData.json"));
        ActionManager.UpdateData.Raise();
        string second = File.ReadAllText(folder.File("GameData.json"));

        Assert.NotEqual(first, second);
        // Each write moves the save before it to the .bak name, so after the second update the
        // backup holds the exact text of the first.
        Assert.Equal(first, File.ReadAllText(folder.File("GameData.json.bak")));
        Assert.Equal(DecryptIndependently(first, Key), DecryptIndependently(second, Key));
        Assert.Contains("99", DecryptIndependently(second, Key));
        // Counts the subscribers left after two Initialize calls. Two would mean that one request
        // saves twice, and the backup would then hold the same record as the save.
        Assert.Equal(1, ActionManager.UpdateData.Count);
    }

    [Fact]
    public void AWrittenRecordReadsBackEqualWithEveryList()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        GameData original = FullRecord();
        new DataJson(folder.Path, Key).WriteToJson(original);

        GameData back = new DataJson(folder.Path, Key).ReadToJson(new GameData(), out bool found);

        Assert.True(found);
        // Comparing the serialised texts covers the written fields in one go, but a field that
        // Serialize itself left out would be missing on both sides. The checks below against
        // literal values close that gap.
        Assert.Equal(DataJson.Serialize(original), DataJson.Serialize(back));
        Assert.Equal(3, back.buildingDatas!.Count);
        Assert.Equal((BuildingType.GasStation, 3, true), (back.buildingDatas[1].buildingType, back.buildingDatas[1].buildingLevel, back.buildingDatas[1].builded));
        Assert.Equal((PersonelType.Repairman, 5, true), (back.personelDatas![2].personelType, back.personelDatas[2].personelLevel, back.personelDatas[2].hired));
        Assert.Equal([StateName.Texas, StateName.Oklahoma, StateName.NorthernMexico], back.statesManagerData.activeStates);
        Assert.Equal("Haul \"&\" Co ü", back.companyData.companyName);
        Assert.Equal(12345.5f, back.playerData.playerMoney);

        // Enumerations are integers in the text, not names.
        string json = DecryptIndependently(File.ReadAllText(folder.File("GameData.json")), Key);
        using JsonDocument doc = JsonDocument.Parse(json);
        Assert.Equal((int)StateName.Texas, doc.RootElement.GetProperty("statesManagerData").GetProperty("mainState").GetInt32());
        // The third entry is Garrage, and the literal 2 pins its number. Saves store only the
        // integer, so reordering BuildingType would give old files another meaning; the line above
        // casts the enum and would follow such a change unnoticed.
        Assert.Equal(2, doc.RootElement.GetProperty("buildingDatas")[2].GetProperty("buildingType").GetInt32());
    }

    /// <summary>
    /// A fresh IV for each write changes the whole ciphertext even when the record is the same, so
    /// equal records can be recognised only after decryption.
    /// </summary>
    [Fact]
    public void TwoWritesOfOneRecordDifferButDecryptAlike()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        DataManager manager = NewManager(folder.Path);
        manager.Initialize();
        manager.DataReaded();
        manager.GameData.playerData.playerMoney = 42f;

        manager.UpdateData();
        string first = File.ReadAllText(folder.File("GameData.json"));
        manager.UpdateData();
        string second = File.ReadAllText(folder.File("GameData.json"));

        Assert.NotEqual(first, second);
        // 22 Base64 characters carry 132 bits: the 128 bits of the IV and 4 bits of the first
        // cipher block. A longer slice would differ even if only the ciphertext did.
        Assert.NotEqual(first[..22], second[..22]); // the IV differs
        Assert.Equal(DecryptIndependently(first, Key), DecryptIndependently(second, Key));
        Assert.Equal(first, File.ReadAllText(folder.File("GameData.json.bak")));
    }

    /// <summary>
    /// One DataJson is used for all the writes, because what is at stake is the state it keeps
    /// between them. The order of the steps matters: a shorter text after a longer one reveals a
    /// stale tail, and a good write after the refused one reveals a half-filled buffer.
    /// </summary>
    [Fact]
    public void EveryWriteOfOneFileHoldsTheSerialisersTextWhateverCameBefore()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        // This subfolder does not exist yet, so the first write also has to create it, as the
        // fourth step must after the deletion.
        string inner = Path.Combine(folder.Path, "saves");
        var file = new DataJson(inner, Key);
        GameData full = FullRecord();
        var broken = new GameData();
        broken.playerData.playerMoney = float.NaN;

        // Longer, shorter, refused half-way through, the folder gone, and longer again: the buffers kept
        // from one write must never leak into the next.
        (GameData Record, bool Written, bool RemoveFolder)[] steps =
        [
            (full, true, false), (new GameData(), true, false), (broken, false, false), (full, true, true), (full, true, false),
        ];
        foreach ((GameData record, bool written, bool removeFolder) in steps)
        {
            if (removeFolder) Directory.Delete(inner, recursive: true);
            Assert.Equal(written, file.WriteToJson(record));
            if (written) Assert.Equal(DataJson.Serialize(record), DecryptIndependently(File.ReadAllText(file.GetFile()), Key));
        }

        // Warm, a save makes nothing at all: its text, cipher, file and names are all kept from before.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only this call may stand between the two readings of the counter, since any allocation
        // on this thread is counted. The last step above wrote the same record to an existing
        // folder, so buffers are already large enough and the names already made.
        Assert.True(file.WriteToJson(full));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(DataJson.Serialize(full), DecryptIndependently(File.ReadAllText(file.GetFile()), Key));
    }

    /// <summary>
    /// Rebuilds the expected file with the library's one-call CBC, using the IV taken from the file
    /// itself. With the same key, IV and text the result is fixed, so the whole file can be
    /// compared character for character.
    /// </summary>
    [Fact]
    public void EveryLengthOfTheLastBlockIsEncryptedAsTheLibrarysCbcDoesIt()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var file = new DataJson(folder.Path, Key);
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        var tails = new HashSet<int>();
        // Names one character longer each time walk the text through every length of its last block.
        for (int extra = 0; extra < 16; extra++)
        {
            GameData record = FullRecord();
            // Each x adds one byte to the JSON, so 16 consecutive lengths meet each remainder
            // modulo 16 once. A character that needs escaping or more than one byte would break
            // that walk.
            record.companyData.companyName = "Haul " + new string('x', extra);
            Assert.True(file.WriteToJson(record));

            byte[] plain = Encoding.UTF8.GetBytes(DataJson.Serialize(record));
            tails.Add(plain.Length % 16);
            string text = File.ReadAllText(file.GetFile());
            byte[] raw = Convert.FromBase64String(text);
            byte[] expected = [.. raw[..16], .. aes.EncryptCbc(plain, raw[..16], PaddingMode.PKCS7)];
            Assert.Equal(Convert.ToBase64String(expected), text);
            Assert.Equal(DataJson.Serialize(record), DecryptIndependently(text, Key));
        }
        // Guards the test itself: fewer than 16 different remainders would mean that some length
        // of the last block was not tried.
        Assert.Equal(16, tails.Count);
    }

    /// <summary>
    /// A second Initialize replaces the record in memory with the one on disk: 9 was saved, 10 was
    /// only set, and 9 comes back.
    /// </summary>
    [Fact]
    public void AReloadReadsWhatWasLastWritten()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        DataManager manager = NewManager(folder.Path);
        manager.Initialize();
        manager.DataReaded();
        manager.GameData.companyData.truckLimit = 9;
        manager.UpdateData();
        manager.GameData.companyData.truckLimit = 10; // changed after the last write: lost on reload

        manager.Initialize();

        Assert.True(manager.DataFounded);
        Assert.Equal(9, manager.GameData.companyData.truckLimit);
    }

    /// <summary>
    /// Each entry pairs a label, shown when an assertion fails, with a function that turns the text
    /// of a good save into the bytes to put in its place. Together they fail at different stages:
    /// Base64, decryption and JSON parsing.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> BadFiles => new()
    {
        { "truncated", good => Encoding.ASCII.GetBytes(good[..(good.Length / 2)]) },
        { "garbled base64", good => Encoding.ASCII.GetBytes("%%not base64%%" + good[14..]) },
        { "flipped ciphertext", good => { byte[] raw = Convert.FromBase64String(good); raw[^5] ^= 0x5A; return Encoding.ASCII.GetBytes(Convert.ToBase64String(raw)); } },
        { "wrong key", _ => Encoding.ASCII.GetBytes(DataJson.Encrypt(DataJson.Serialize(FullRecord()), "com.other.123456")) },
        { "not json inside", _ => Encoding.ASCII.GetBytes(DataJson.Encrypt("[1, 2, 3", Key)) },
        { "empty file", _ => [] },
        { "binary noise", _ => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableSaveIsKeptAsideAndAFreshGameStarts(string what, Func<string, byte[]> spoil)
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var good = new DataJson(folder.Path, Key);
        good.WriteToJson(FullRecord());
        byte[] bad = spoil(File.ReadAllText(good.GetFile()));
        File.WriteAllBytes(good.GetFile(), bad);

        DataManager manager = NewManager(folder.Path);
        manager.Initialize();

        Assert.False(manager.DataFounded, what);
        Assert.Equal(new GameData().companyData.companyName, manager.GameData.companyData.companyName);
        string kept = Assert.Single(folder.Names(), n => n.StartsWith("GameData.json.corrupt-", StringComparison.Ordinal));
        // The file set aside must hold the same bytes as the spoiled one, so that a player's save
        // could still be examined or rescued.
        Assert.Equal(bad, File.ReadAllBytes(folder.File(kept)));
        Assert.True(log.Contains("could not be read"), what);
        Assert.True(log.Contains("new game"), what);

        // The bad file was moved away, so this first write of the new game has a free name and
        // must yield a save that loads, with the default truckLimit of 1.
        manager.DataReaded();
        Assert.True(new DataJson(folder.Path, Key).TryLoad(folder.File("GameData.json"), out GameData? fresh, out _));
        Assert.Equal(1, fresh!.companyData.truckLimit);
    }

    /// <summary>
    /// Two writes put 12345.5 in the backup and 1 in the save. Once the save is spoiled, loading
    /// returns 12345.5, so the player loses one save and not the whole game. The bad file is set
    /// aside and the backup's record is put back under the main name.
    /// </summary>
    [Fact]
    public void AGoodBackupStandsInForABadSaveAndIsPutBack()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var file = new DataJson(folder.Path, Key);
        GameData older = FullRecord();
        file.WriteToJson(older);
        older.playerData.playerMoney = 1f;
        file.WriteToJson(older); // the first write is now the backup
        File.WriteAllText(file.GetFile(), "garbage");

        GameData loaded = new DataJson(folder.Path, Key).ReadToJson(new GameData(), out bool found);

        Assert.True(found);
        Assert.Equal(12345.5f, loaded.playerData.playerMoney);
        Assert.True(log.Contains("previous save"));
        Assert.Single(folder.Names(), n => n.StartsWith("GameData.json.corrupt-", StringComparison.Ordinal));
        Assert.True(file.TryLoad(file.GetFile(), out GameData? putBack, out _));
        Assert.Equal(12345.5f, putBack!.playerData.playerMoney);
    }

    [Fact]
    public void ABadBackupIsKeptAsideTooAndNothingIsDeleted()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var file = new DataJson(folder.Path, Key);
        File.WriteAllText(file.GetFile(), "bad main");
        File.WriteAllText(file.BackupPath, "bad backup");

        file.ReadToJson(new GameData(), out bool found);

        Assert.False(found);
        string[] kept = folder.Names().Where(n => n.Contains(".corrupt-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, kept.Length);
        // Sorted by content because the names of the kept files give no order to rely on. Having
        // both texts shows that the second file set aside did not overwrite the first.
        Assert.Equal(["bad backup", "bad main"], kept.Select(k => File.ReadAllText(folder.File(k))).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A write goes to the temporary name first, so a leftover there means the process died before
    /// the rename and the main save is still whole. Loading ignores the leftover, removes it and
    /// logs the fact.
    /// </summary>
    [Fact]
    public void ALeftoverTemporaryFileIsRemovedAtStartAndTheSaveStands()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var file = new DataJson(folder.Path, Key);
        file.WriteToJson(FullRecord());
        File.WriteAllText(file.TempPath, "half a wri");

        GameData loaded = new DataJson(folder.Path, Key).ReadToJson(new GameData(), out bool found);

        Assert.True(found);
        Assert.Equal(4, loaded.companyData.truckLimit);
        Assert.False(File.Exists(file.TempPath));
        Assert.True(log.Contains("cut short"));
    }

    [Fact]
    public void MissingFieldsKeepDefaultsAndUnknownKeysAreIgnored()
    {
        const string json = """
            { "playerData": { "playerMoney": 7.25, "futureField": [1, {"a": 2}] },
              "companyData": { "truckLimit": 3 },
              "statesManagerData": { "mainState": 67 },
              "somethingNew": true }
            """;
        GameData? data = DataJson.Parse(json, out string reason);

        Assert.NotNull(data);
        Assert.Equal("", reason);
        Assert.Equal(7.25f, data.playerData.playerMoney);
        Assert.Equal(1, data.playerData.playerLevel);
        Assert.Equal(3, data.companyData.truckLimit);
        Assert.Equal("YourCompany", data.companyData.companyName);
        Assert.Equal(2.5f, data.companyData.earningMoneyAmount);
        Assert.Equal(StateName.Empty_Default, data.statesManagerData.mainState);
        Assert.Empty(data.statesManagerData.activeStates);
        // An absent list does not read the same for each field: these two stay null, while
        // countryDatas and upgradeDatas become empty. Code that uses personelDatas or
        // buildingDatas must allow for null.
        Assert.Null(data.personelDatas);
        Assert.Null(data.buildingDatas);
        Assert.Empty(data.countryDatas);
        Assert.Empty(data.upgradeDatas);
    }

    [Fact]
    public void ExplicitNullsInAFileReadAsDefaults()
    {
        GameData? data = DataJson.Parse("""{"playerData":null,"companyData":{"companyName":null},"countryDatas":[null,{"activated":true}],"statesManagerData":{"activeStates":null},"upgradeDatas":null,"buildingDatas":[null]}""", out _);

        Assert.NotNull(data);
        Assert.Equal(1, data.playerData.playerLevel);
        Assert.Equal("YourCompany", data.companyData.companyName);
        // A null entry is dropped from its list, so the two entries leave one. In buildingDatas
        // the only entry is null, which gives an empty list and not a null one.
        Assert.True(Assert.Single(data.countryDatas).activated);
        Assert.Empty(data.statesManagerData.activeStates);
        Assert.Empty(data.upgradeDatas);
        Assert.Empty(data.buildingDatas!);
    }

    /// <summary>
    /// The cases cover no text, less than a block, exactly one block, and characters of two and
    /// three bytes, where the length in bytes differs from the length in characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    [InlineData("{\n  \"playerData\": {}\n} with ü and 漢字")]
    public void EncryptThenDecryptGivesTheTextBackInWholeBlocks(string text)
    {
        string cipher = DataJson.Encrypt(text, Key);

        Assert.Equal(text, DataJson.Decrypt(cipher, Key));
        Assert.Equal(text, DecryptIndependently(cipher, Key));
        int length = Convert.FromBase64String(cipher).Length;
        Assert.True(length >= 32 && length % 16 == 0, $"{length} bytes");
        // PKCS7 adds at least one byte, so a text that fills its blocks gets a whole block more.
        // For the 16-byte case this is (16 / 16 + 1) * 16 = 32 bytes of ciphertext, plus 16 for
        // the IV: 48.
        Assert.Equal((Encoding.UTF8.GetByteCount(text) / 16 + 1) * 16 + 16, length);
        // An empty text still takes the IV and one block of padding, 32 bytes, which Base64 writes
        // as 11 groups of 4 characters.
        if (text.Length == 0) Assert.Equal(44, cipher.Length);
    }

    [Fact]
    public void AConfiguredKeyIsUsedAndAnUnusableOneFallsBackToTheDefault()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        // 32 ASCII characters make a 32-byte key, so this also covers a length other than the
        // default key's 16.
        const string custom = "a-different-key!a-different-key!";

        DataManager withCustom = NewManager(folder.Path, new DictionarySettings(new Dictionary<string, string> { [SettingKeys.SaveKey] = custom }));
        withCustom.Initialize();
        withCustom.DataReaded();
        Assert.Equal(DataJson.Serialize(new GameData()), DecryptIndependently(File.ReadAllText(folder.File("GameData.json")), custom));

        // A separate folder keeps the second manager from finding the save just written with the
        // custom key.
        using var other = new TempFolder();
        // AES takes keys of 16, 24 or 32 bytes; this one has 13.
        const string unusable = "too-short-key";
        DataManager withBad = NewManager(other.Path, new DictionarySettings(new Dictionary<string, string> { [SettingKeys.SaveKey] = unusable }));
        withBad.Initialize();
        withBad.DataReaded();
        Assert.Equal(DataJson.Serialize(new GameData()), DecryptIndependently(File.ReadAllText(other.File("GameData.json")), Key));
        Assert.True(log.Contains(SettingKeys.SaveKey));
        // The log may name the setting, so that the owner can find it, but must not contain any of
        // the three key values.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(unusable, StringComparison.Ordinal) || l.Message.Contains(custom, StringComparison.Ordinal) || l.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void ClearDataDeletesTheSaveAndItsBackupAndIsHarmlessWithoutThem()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        DataManager manager = NewManager(folder.Path);
        // Called before Initialize, with no save on disk: clearing nothing must not throw.
        manager.ClearData();
        manager.Initialize();
        manager.DataReaded();
        manager.UpdateData();
        // Makes sure there is a backup to delete; otherwise the empty folder below would prove
        // nothing about it.
        Assert.True(File.Exists(folder.File("GameData.json.bak")));

        manager.ClearData();

        Assert.Empty(folder.Names());
        Assert.Equal("YourCompany", manager.GameData.companyData.companyName);
        manager.Initialize();
        Assert.False(manager.DataFounded);
    }

    [Fact]
    public void AWriteThatTheDiskRefusesKeepsThePreviousSaveAndDoesNotThrow()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var file = new DataJson(folder.Path, Key);
        file.WriteToJson(FullRecord());
        // A folder under the temporary name makes creating that file fail on any system, without
        // touching permissions. The failure comes before the rename, so the previous save is left
        // as it was.
        Directory.CreateDirectory(file.TempPath); // the temporary file cannot be created

        bool written = file.WriteToJson(new GameData());

        Assert.False(written);
        Assert.True(log.Contains("Writing the save"));
        Assert.True(file.TryLoad(file.GetFile(), out GameData? kept, out _));
        Assert.Equal(4, kept!.companyData.truckLimit);
    }

    /// <summary>
    /// JSON has no way to write NaN or infinity, so the record is refused as a whole. A valid save
    /// of 321 is made first, to show that the refusal leaves it in place.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ARecordWithANonFiniteNumberIsNotWrittenAndTheSaveCallDoesNotThrow(float value)
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        DataManager manager = NewManager(folder.Path);
        manager.Initialize();
        manager.DataReaded();
        manager.GameData.playerData.playerMoney = 321f;
        manager.UpdateData();
        manager.GameData.playerData.playerMoney = value;

        manager.UpdateData();
        // UpdateData is called above only to show that it does not throw; the result is asked of
        // the file directly, where a refusal is reported as false.
        bool written = manager.SaveFile!.WriteToJson(manager.GameData);

        Assert.False(written);
        Assert.True(log.Contains("not a finite number"));
        Assert.False(File.Exists(manager.SaveFile.TempPath));
        Assert.True(manager.SaveFile.TryLoad(folder.File("GameData.json"), out GameData? kept, out _));
        Assert.Equal(321f, kept!.playerData.playerMoney);
    }

    /// <summary>
    /// The expected value depends on the system: true on Linux and macOS, false elsewhere. A folder
    /// that does not exist gives false and no exception.
    /// </summary>
    [Fact]
    public void TheFolderOfTheSaveIsFlushedAfterTheRenameWhereTheSystemAllowsIt()
    {
        using var folder = new TempFolder();
        Assert.Equal(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), FolderSync.Flush(folder.Path));
        Assert.False(FolderSync.Flush(folder.File("missing")));
    }

    // Encrypts as any AES-CBC implementation would, with a CryptoStream: a file from outside the game's code.
    private static string EncryptIndependently(string json, string key)
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.GenerateIV();
        using var output = new MemoryStream();
        // The IV goes straight to the output, before the CryptoStream is attached, so it stays
        // unencrypted at the front where a reader expects it.
        output.Write(aes.IV);
        // Both must be disposed before the bytes are taken: the writer passes on its buffered
        // text, then the CryptoStream adds the padded last block. Taken earlier, the file would
        // lack its end.
        using (var crypto = new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write, leaveOpen: true))
        using (var writer = new StreamWriter(crypto, new UTF8Encoding(false)))
        {
            writer.Write(json);
        }
        return Convert.ToBase64String(output.ToArray());
    }

    [Fact]
    public void ASaveWrittenElsewhereWithTheDefaultKeyIsRead()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        const string json = """
            {
                "playerData": {
                    "playerMoney": 1250.75,
                    "playerLevel": 3
                },
                "companyData": {
                    "companyName": "Old Road Freight",
                    "firstNameChoised": true,
                    "earningMoneyAmount": 2.5,
                    "truckLimit": 2,
                    "vehicleSpeedLevel": 1,
                    "vehicleCapacityLevel": 0
                },
                "personelDatas": [],
                "buildingDatas": [
                    {
                        "buildingType": 0,
                        "buildingLevel": 1,
                        "builded": true
                    }
                ],
                "countryDatas": [
                    {
                        "countryType": 0,
                        "activated": true
                    }
                ],
                "statesManagerData": {
                    "mainState": 39,
                    "activeStates": [39, 33, 28]
                },
                "upgradeDatas": [
                    {
                        "upgradeType": 1,
                        "upgradeLevel": 2,
                        "upgradeProgress": 3
                    }
                ]
            }
            """;
        // The key is written out here instead of using the constant. The other tests would follow
        // a changed default key without notice; this one fails, because existing saves could no
        // longer be read.
        File.WriteAllText(folder.File("GameData.json"), EncryptIndependently(json, "org.vell.2810469"));

        DataManager manager = NewManager(folder.Path);
        manager.Initialize();

        Assert.True(manager.DataFounded);
        GameData d = manager.GameData;
        Assert.Equal((1250.75f, 3), (d.playerData.playerMoney, d.playerData.playerLevel));
        Assert.Equal(("Old Road Freight", true, 2), (d.companyData.companyName, d.companyData.firstNameChoised, d.companyData.truckLimit));
        Assert.Empty(d.personelDatas!);
        Assert.Equal((BuildingType.CompanyBuilding, 1, true), (d.buildingDatas![0].buildingType, d.buildingDatas[0].buildingLevel, d.buildingDatas[0].builded));
        // The file holds 39, 33 and 28, so this pins the numbers of three StateName members, as
        // the lines around it do for the building and upgrade types. Renumbering an enum would
        // turn a stored state into another one.
        Assert.Equal([StateName.Texas, StateName.Oklahoma, StateName.New_Mexixo], d.statesManagerData.activeStates);
        Assert.Equal((UpgradeType.CarLimit, 2, 3), (d.upgradeDatas[0].upgradeType, d.upgradeDatas[0].upgradeLevel, d.upgradeDatas[0].upgradeProgress));
        // A good save loads without a single line in the log, so a warning here would mean that
        // some repair or fallback had run.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A manager created with new, and not loaded from a World's resources, takes its services from
    /// the current World. The save landing in this folder shows which World it used.
    /// </summary>
    [Fact]
    public void AManagerMadeByHandUsesTheWorldBeingRun()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        _ = new World(PlatformServices.Headless(dataFolder: folder.Path)); // becomes the current world
        var manager = new DataManager();

        manager.Initialize();
        manager.DataReaded();

        Assert.True(File.Exists(folder.File("GameData.json")));
    }
}
