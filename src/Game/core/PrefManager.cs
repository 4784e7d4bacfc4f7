using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The few settings that live in the preferences store rather than the save file. A missing key reads
/// as its default. The settings switches hold "index" values: 0, the default, means the feature is on.
/// </summary>
public static class PrefManager
{
    // Only used when no world runs (a tool, a test without a host): values then last for the process.
    private static readonly MemoryPreferencesStore Detached = new();

    private static IPreferencesStore Store => World.Current?.Services.Preferences ?? Detached;

    public static int GetLevel => Store.GetInt(StringUtil.PREF_LEVEL, 1);

    public static void SetLevel(int value) => Write(s => s.SetInt(StringUtil.PREF_LEVEL, value));

    public static float GetMoney => Store.GetFloat(StringUtil.PREF_MONEY, 0f);

    public static void SetMoney(float value) => Write(s => s.SetFloat(StringUtil.PREF_MONEY, value));

    public static int GetVibrationActiveIndex => Store.GetInt(StringUtil.PREF_VIBRATIONACTIVE, 0);

    public static int GetSoundActiveIndex => Store.GetInt(StringUtil.PREF_SOUNDACTIVE, 0);

    /// <summary>Toggles the vibration switch between 0 (on) and 1 (off).</summary>
    public static void SetVibrationActive() => Toggle(StringUtil.PREF_VIBRATIONACTIVE);

    /// <summary>Toggles the sound switch between 0 (on) and 1 (off).</summary>
    public static void SetSoundActive() => Toggle(StringUtil.PREF_SOUNDACTIVE);

    public static int GetTutorialIndex => Store.GetInt(StringUtil.PREF_TUTORIALINDEX, 0);

    /// <summary>Advances the stored tutorial step by one.</summary>
    public static void SetTutorialIndex() => Write(s => s.SetInt(StringUtil.PREF_TUTORIALINDEX, s.GetInt(StringUtil.PREF_TUTORIALINDEX, 0) + 1));

    /// <summary>Sets the stored tutorial step back to the first, so the tutorial runs again.</summary>
    public static void ResetTutorialIndex() => Write(s => s.SetInt(StringUtil.PREF_TUTORIALINDEX, 0));

    public static DrivingCameraType GetDrivingCameraType() => (DrivingCameraType)Store.GetInt(StringUtil.PREF_DRIVINGCAMERATYPE, 0);

    public static void SetCameraType(DrivingCameraType cameraType) => Write(s => s.SetInt(StringUtil.PREF_DRIVINGCAMERATYPE, (int)cameraType));

    private static void Toggle(string key) => Write(s => s.SetInt(key, s.GetInt(key, 0) == 0 ? 1 : 0));

    // Settings change rarely; each change goes to storage at once so a crash loses none of them.
    private static void Write(Action<IPreferencesStore> change)
    {
        IPreferencesStore store = Store;
        change(store);
        store.Save();
    }
}
