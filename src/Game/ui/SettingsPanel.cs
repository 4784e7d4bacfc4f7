namespace Quorvane.Game;

/// <summary>The settings panel: the sound and vibration switches live on it.</summary>
public sealed class SettingsPanel : UIPanel
{
}
