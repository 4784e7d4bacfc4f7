/*
 * Supplies the keys PrefManager stores settings under; changing a text makes values already saved
 * read as defaults.
 */
namespace Quorvane.Game;

/// <summary>Key texts of the preferences store.</summary>
public static class StringUtil
{
    /// <summary>
    /// Reads as 1 when missing, the other keys as 0.
    /// </summary>
    public const string PREF_LEVEL = "LevelIndex";
    public const string PREF_MONEY = "PrefMoney";
    public const string PREF_DRIVINGCAMERATYPE = "CameraTypeIndex";
    public const string PREF_VIBRATIONACTIVE = "VibrationActiveIndex";
    public const string PREF_SOUNDACTIVE = "SoundActiveIndex";
    public const string PREF_TUTORIALINDEX = "TutorialIndex";
}
