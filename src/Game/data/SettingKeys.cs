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
}
