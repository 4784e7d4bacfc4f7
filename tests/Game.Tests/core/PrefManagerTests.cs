/*
 * Checks the static PrefManager against the preference store beneath it. PrefManager takes no
 * world: creating a HeadlessHost makes that host's store the one it reads and writes, so the
 * constructor gives each test a fresh in-memory store. The restart test instead creates worlds one
 * after another over a single folder, so values can pass between them only through the preferences
 * file.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

public sealed class PrefManagerTests
{
    private readonly MemoryPreferencesStore store;

    public PrefManagerTests()
    {
        // The host is created for its effect on PrefManager as much as for its world; without it
        // the static calls would not reach this store.
        World world = new HeadlessHost().World;
        store = (MemoryPreferencesStore)world.Services.Preferences;
    }

    [Fact]
    public void MissingKeysReadAsTheirDefaults()
    {
        Assert.Equal(1, PrefManager.GetLevel);
        Assert.Equal(0f, PrefManager.GetMoney);
        Assert.Equal(0, PrefManager.GetSoundActiveIndex);
        Assert.Equal(0, PrefManager.GetVibrationActiveIndex);
        Assert.Equal(0, PrefManager.GetTutorialIndex);
        Assert.Equal(DrivingCameraType.ThirdPerson, PrefManager.GetDrivingCameraType());
    }

    [Fact]
    public void WritesGoToTheirKeysAndAreSaved()
    {
        PrefManager.SetLevel(4);
        PrefManager.SetMoney(12.5f);
        PrefManager.SetCameraType(DrivingCameraType.FirstPerson);
        // SetTutorialIndex takes no value but adds one to the stored index, so two calls from the
        // default 0 give 2.
        PrefManager.SetTutorialIndex();
        PrefManager.SetTutorialIndex();

        Assert.Equal(4, store.GetInt("LevelIndex"));
        Assert.Equal(12.5f, store.GetFloat("PrefMoney"));
        Assert.Equal(1, store.GetInt("CameraTypeIndex"));
        Assert.Equal(2, store.GetInt("TutorialIndex"));
        Assert.Equal(DrivingCameraType.FirstPerson, PrefManager.GetDrivingCameraType());
        // Five setter calls were made above, and each one saves: a setter that only wrote its key
        // would leave this count short.
        Assert.Equal(5, store.SaveCount);
    }

    [Fact]
    public void SwitchesToggleBetweenOnAndOff()
    {
        PrefManager.SetSoundActive();
        Assert.Equal(1, store.GetInt("SoundActiveIndex"));
        PrefManager.SetSoundActive();
        // The fallback of -1 tells a stored 0 from a missing key, which the usual fallback of 0
        // would hide.
        Assert.Equal(0, store.GetInt("SoundActiveIndex", -1));

        PrefManager.SetVibrationActive();
        Assert.Equal(1, PrefManager.GetVibrationActiveIndex);
        // The two switches have separate keys, so toggling vibration leaves sound at the 0 it was
        // toggled back to.
        Assert.Equal(0, PrefManager.GetSoundActiveIndex);

        // Any stored value other than 0 counts as off and toggles back on.
        store.SetInt("VibrationActiveIndex", 7);
        PrefManager.SetVibrationActive();
        Assert.Equal(0, PrefManager.GetVibrationActiveIndex);
    }

    /// <summary>
    /// Builds a world whose preferences live in a JSON file in the given folder, while the other
    /// services come from the headless set. Callers may ignore the result, because creating the
    /// host already points PrefManager at the new store.
    /// </summary>
    private static World WorldOver(string folder)
    {
        PlatformServices fakes = PlatformServices.Headless();
        var services = new PlatformServices
        {
            Preferences = new JsonFilePreferencesStore(folder),
            DataFolder = fakes.DataFolder,
            Http = fakes.Http,
            Reachability = fakes.Reachability,
            Notifications = fakes.Notifications,
            Analytics = fakes.Analytics,
            Audio = fakes.Audio,
            Haptics = fakes.Haptics,
            Display = fakes.Display,
            Settings = fakes.Settings,
            Clock = fakes.Clock,
        };
        return new HeadlessHost(new World(services)).World;
    }

    [Fact]
    public void SettingsSurviveARestartOfTheGameThroughThePreferencesFile()
    {
        // A unique folder name keeps parallel or earlier runs from sharing a preferences file.
        string folder = Path.Combine(Path.GetTempPath(), "quorvane-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            WorldOver(folder);
            PrefManager.SetLevel(3);
            PrefManager.SetMoney(12f);
            PrefManager.SetSoundActive();
            PrefManager.SetTutorialIndex();
            PrefManager.SetCameraType(DrivingCameraType.FirstPerson);

            // The next start reads the file afresh; a whole-number float comes back as that float.
            WorldOver(folder);
            Assert.Equal(3, PrefManager.GetLevel);
            Assert.Equal(12f, PrefManager.GetMoney);
            Assert.Equal(1, PrefManager.GetSoundActiveIndex);
            Assert.Equal(0, PrefManager.GetVibrationActiveIndex);
            Assert.Equal(1, PrefManager.GetTutorialIndex);
            Assert.Equal(DrivingCameraType.FirstPerson, PrefManager.GetDrivingCameraType());
            // Leaves a value other than the default in the file, so that the 0 read after the
            // damage proves the value was lost and not merely never set.
            PrefManager.SetMoney(0.5f);

            // A file cut short by a crash: every setting reads as its default and the game goes on.
            string file = Path.Combine(folder, JsonFilePreferencesStore.DefaultFileName);
            // A separate store reads the file directly, which shows that the setter reached the
            // disk and under which key.
            Assert.Equal(0.5f, new JsonFilePreferencesStore(folder).GetFloat(StringUtil.PREF_MONEY));
            string text = File.ReadAllText(file);
            // Half of the JSON text has no closing brace, so the file no longer parses.
            File.WriteAllText(file, text[..(text.Length / 2)]);
            using Quorvane.Engine.LogCapture log = Log.Capture();
            WorldOver(folder);
            Assert.Equal(1, PrefManager.GetLevel);
            Assert.Equal(0f, PrefManager.GetMoney);
            Assert.Equal(0, PrefManager.GetSoundActiveIndex);
            // The loss is not silent: the log line must carry the path of the damaged file.
            Assert.Contains(log.Lines, l => l.Category == "Preferences" && l.Message.Contains(file));
            // Writing after the damage must replace the broken file with a readable one, which the
            // next world confirms.
            PrefManager.SetLevel(2);
            WorldOver(folder);
            Assert.Equal(2, PrefManager.GetLevel);
        }
        finally
        {
            // The folder may be missing if the test failed before the first save, and deleting a
            // missing folder would throw and hide that failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
