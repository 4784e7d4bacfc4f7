/*
 * Tests the preferences store against real files: values written by one store are read by a second
 * one opened on the same folder, which proves they went through the disk. The other half plants
 * damaged files before opening a store and expects defaults, the damaged file kept under
 * SetAsidePath, and a log line. Each test has its own folder and log capture, both cleaned up in
 * Dispose.
 */
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Platform;

public sealed class JsonFilePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh name. The folder is not
    /// created here; tests that plant a file create it, the others leave that to the store.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvane-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        // The folder may not exist when a test never saved successfully, and deleting a missing
        // one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string PrefsFile => Path.Combine(folder, JsonFilePreferencesStore.DefaultFileName);

    [Fact]
    public void ValuesSurviveAReopenAndMissingKeysReadAsDefaults()
    {
        var store = new JsonFilePreferencesStore(folder);
        Assert.Equal(1, store.GetInt("LevelIndex", 1));
        store.SetInt("LevelIndex", 3);
        store.SetFloat("PrefMoney", 12.75f);
        store.SetFloat("Whole", 2f);
        // The quotes inside the value check that text is escaped on save and restored on load.
        store.SetString("Name", "Quorvane \"Trucks\"");
        store.Save();

        var reopened = new JsonFilePreferencesStore(folder);
        Assert.Equal(3, reopened.GetInt("LevelIndex", 1));
        Assert.Equal(12.75f, reopened.GetFloat("PrefMoney"));
        // A whole float must still read as a float, whatever form the number takes in the file.
        Assert.Equal(2f, reopened.GetFloat("Whole"));
        Assert.Equal("Quorvane \"Trucks\"", reopened.GetString("Name"));
        Assert.Equal(0, reopened.GetInt("SoundActiveIndex"));
        // A stored 12.75 is not an integer, so GetInt gives the caller's default instead of
        // cutting it to 12.
        Assert.Equal(-1, reopened.GetInt("PrefMoney", -1));
        Assert.False(reopened.HasKey("TutorialIndex"));
        Assert.Null(reopened.SetAsidePath);
    }

    [Fact]
    public void SaveReplacesTheFileThroughARenameAndLeavesNoTemporaryFile()
    {
        var store = new JsonFilePreferencesStore(folder);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        // Deleting a key that was never set does nothing and must not throw.
        store.DeleteKey("missing");
        store.Save();

        // The exact list of files shows that the second save left nothing beside the preferences
        // file.
        Assert.Equal([PrefsFile], Directory.GetFiles(folder));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(2, doc.RootElement.GetProperty("a").GetInt32());
    }

    [Fact]
    public void DeletedKeysAreGoneAfterTheNextSave()
    {
        var store = new JsonFilePreferencesStore(folder);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();

        var reopened = new JsonFilePreferencesStore(folder);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
        reopened.DeleteAll();
        reopened.Save();
        Assert.False(new JsonFilePreferencesStore(folder).HasKey("b"));
    }

    /// <summary>
    /// The last two cases are valid JSON but their root is not an object, so they count as
    /// unreadable too. The first is cut off after a complete LevelIndex of 3, yet the default 1 is
    /// expected: nothing is taken from a damaged file.
    /// </summary>
    [Theory]
    [InlineData("{\"LevelIndex\": 3, \"PrefMo")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"LevelIndex\"")]
    public void AnUnreadableFileReadsAsDefaultsAndIsKeptAside(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(PrefsFile, content);

        var store = new JsonFilePreferencesStore(folder);

        Assert.Equal(1, store.GetInt("LevelIndex", 1));
        Assert.NotNull(store.SetAsidePath);
        // The file is moved, not copied, which leaves the normal path free for the next save.
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.True(log.Contains(store.SetAsidePath!));
        Assert.Contains(log.Lines, l => l.Level >= LogLevel.Warning && l.Category == "Preferences");

        // The next save writes a fresh file and leaves the kept copy alone.
        store.SetInt("LevelIndex", 2);
        store.Save();
        Assert.Equal(2, new JsonFilePreferencesStore(folder).GetInt("LevelIndex"));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    /// <summary>
    /// Each row also holds a well-formed LevelIndex of 3, so reading 1 in the test shows that the
    /// whole file was dropped. In the last row the padding alone has the length of the limit, and
    /// the JSON around it pushes the file over.
    /// </summary>
    public static TheoryData<string, byte[]> HostileBytes => new()
    {
        { "a text value that is not UTF-8", [.. "{\"Name\": \""u8, 0xC3, 0x28, .. "\", \"LevelIndex\": 3}"u8] },
        { "a key that is not UTF-8", [.. "{\""u8, 0xFF, 0xFE, .. "\": 1, \"LevelIndex\": 3}"u8] },
        { "a lone surrogate escape in a key", "{\"\\uD800\": 1, \"LevelIndex\": 3}"u8.ToArray() },
        { "over a megabyte", [.. "{\"LevelIndex\": 3, \"pad\": \""u8, .. Enumerable.Repeat((byte)'x', JsonFilePreferencesStore.MaxFileBytes), .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(HostileBytes))]
    public void AFileTheReaderChokesOnIsKeptAsideWithOneLineAndTheDefaultsStand(string what, byte[] content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(PrefsFile, content);

        var store = new JsonFilePreferencesStore(folder);

        Assert.Equal(1, store.GetInt("LevelIndex", 1));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        // Exactly one line: a damaged file must not be reported once per key or per failed
        // attempt.
        Assert.Single(log.Lines, l => l.Category == "Preferences");
        Assert.False(File.Exists(PrefsFile), what);
    }

    [Fact]
    public void AByteOrderMarkInFrontIsAccepted()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. "{\"LevelIndex\": 4, \"Name\": \"Ünal\"}"u8]);

        var store = new JsonFilePreferencesStore(folder);

        // Were the mark taken as content, the file would not parse and would be set aside; the
        // value and the null SetAsidePath show it is skipped.
        Assert.Equal(4, store.GetInt("LevelIndex", 1));
        Assert.Equal("Ünal", store.GetString("Name"));
        Assert.Null(store.SetAsidePath);
    }

    [Fact]
    public void AFileTheHostsReaderRefusesIsKeptAsideToo()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(PrefsFile, "{}");

        // The injected reader fails although the file on disk is fine, so a refusal to read is
        // handled like damaged content and its message reaches the log.
        var store = new JsonFilePreferencesStore(folder, readFile: _ => throw new IOException("it is not a regular file"));

        Assert.NotNull(store.SetAsidePath);
        Assert.True(log.Contains("not a regular file"));
        // FileNotFoundException is an IOException as well, but it only means there are no
        // preferences yet. It adds no log line, so the count below stays at the one from the first
        // store.
        Assert.Equal(0, new JsonFilePreferencesStore(folder, readFile: _ => throw new FileNotFoundException()).GetInt("LevelIndex"));
        Assert.Single(log.Lines, l => l.Category == "Preferences");
    }

    [Fact]
    public void NonFiniteFloatsAreRefusedAndTheFileStaysValid()
    {
        var store = new JsonFilePreferencesStore(folder);
        store.SetFloat("PrefMoney", 5f);
        // JSON has no number for NaN or infinity. The refused call keeps the earlier 5, and the
        // refused "Other" never becomes a key.
        store.SetFloat("PrefMoney", float.NaN);
        store.SetFloat("Other", float.PositiveInfinity);
        store.Save();

        var reopened = new JsonFilePreferencesStore(folder);
        Assert.Equal(5f, reopened.GetFloat("PrefMoney"));
        Assert.False(reopened.HasKey("Other"));
        Assert.Null(reopened.SetAsidePath);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsLoggedAndTheValuesStay()
    {
        // A file where the folder should be: the folder can never be created.
        string blocker = folder;
        File.WriteAllText(blocker, "in the way");
        try
        {
            var store = new JsonFilePreferencesStore(Path.Combine(blocker, "sub"));
            store.SetInt("LevelIndex", 4);
            // Save must not throw here; the failure shows only as an error line, and the value
            // stays in memory.
            store.Save();

            Assert.Equal(4, store.GetInt("LevelIndex"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Category == "Preferences");
        }
        finally
        {
            // Dispose removes only a directory, so this plain file has to be deleted here.
            File.Delete(blocker);
        }
    }
}
