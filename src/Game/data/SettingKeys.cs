using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Names of the configured values this subsystem reads (settings file, environment, command line).</summary>
public static class SettingKeys
{
    /// <summary>The save file's key text (16, 24 or 32 bytes of UTF-8). Never logged or shown.</summary>
    public const string SaveKey = "save-key";

    /// <summary>The economy download address without the document id, ending so that the id can follow.</summary>
    public const string EconomyUrl = "economy-url";

    /// <summary>The id of the economy document at <see cref="EconomyUrl"/>; empty means the bundled economy.</summary>
    public const string EconomyFileId = "economy-file-id";

    /// <summary>"true" shows the hand that follows the pointer and arms its Y key, which empties the
    /// money: aids for recording the game, off for players, whose desktop already has a cursor.</summary>
    public const string RecordingAids = "recording-aids";

    /// <summary>Every setting the game reads; the host warns about names outside its own and these.</summary>
    public static readonly string[] All = [SaveKey, EconomyUrl, EconomyFileId, RecordingAids, MoneyGrant.SettingKey, TutorialRestart.SettingKey, TruckLimitGrant.SettingKey, DebugPanel.SettingKey, DriveShortcut.SettingKey, DriveShortcut.ViewSettingKey, PanelShortcut.SettingKey];

    /// <summary>Whether a boolean setting is on ("true", "1", "yes" or "on").</summary>
    public static bool IsOn(ISettings settings, string key) =>
        settings.Get(key)?.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}
