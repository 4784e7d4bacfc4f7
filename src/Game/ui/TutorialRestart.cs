using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Running the tutorial again, from the help panel's button or the "restart-tutorial" setting: the
/// stored step goes back to the first and the level reloads; the new tutorial then picks up where a
/// returning player stands (the first state already taken, the lesson starts with the truck).
/// </summary>
public static class TutorialRestart
{
    /// <summary>"true" runs the tutorial again when the game starts (read once per run of the program).</summary>
    public const string SettingKey = "restart-tutorial";

    public const string RecordPath = "Tutorial/Restart";

    /// <summary>Carries the request across the level reload.</summary>
    public sealed class Record : SettingsAsset
    {
        public bool pending;
        public bool settingRead;
    }

    /// <summary>Starts the tutorial over: the stored step back to the first, then the level reloads.</summary>
    public static void Request(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        PrefManager.ResetTutorialIndex();
        RecordOf(world).pending = true;
        GameManager.Instance.RestartLevel();
    }

    /// <summary>Applies the setting the first time a tutorial is created in this run.</summary>
    internal static void ReadSetting(World world)
    {
        Record record = RecordOf(world);
        if (record.settingRead) return;
        record.settingRead = true;
        if (!SettingKeys.IsOn(world.Services.Settings, SettingKey)) return;
        PrefManager.ResetTutorialIndex();
        record.pending = true;
    }

    /// <summary>Whether a restart waits to begin; asking clears it.</summary>
    internal static bool TakePending(World world)
    {
        Record record = RecordOf(world);
        bool pending = record.pending;
        record.pending = false;
        return pending;
    }

    private static Record RecordOf(World world)
    {
        ResourceStore resources = world.Resources;
        if (!resources.IsRegistered(RecordPath)) resources.Register<Record>(RecordPath);
        return resources.Load<Record>(RecordPath)!;
    }
}
