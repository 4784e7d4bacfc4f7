using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A debugging aid: with the "open-panel" setting (the desktop's --debug --open-panel NAME) one of the
/// dock's panels opens once the map is up, as its key would open it, so that a screenshot can show it.
/// </summary>
public sealed class PanelShortcut : Component
{
    public const string SettingKey = "open-panel";

    /// <summary>The names the setting takes, in the dock's order.</summary>
    public static readonly string[] Names = ["upgrades", "personnel", "buildings", "settings"];

    public PanelNavigator? navigator;

    [NotCloned] private string? wanted;

    protected override void OnStart()
    {
        string? text = W.Services.Settings.Get(SettingKey)?.Trim().ToLowerInvariant();
        if (text is null) return;
        if (Array.IndexOf(Names, text) < 0)
        {
            Log.Warn("Debug", $"{SettingKey} names no panel ('{text}'); it takes {string.Join(", ", Names)}.");
            return;
        }
        wanted = text;
    }

    protected override void OnFrame()
    {
        if (wanted is null || navigator?.canvasManager is not { } c || GameManager.Instance is not { ExecuteGame: true }) return;
        (UIPanel? panel, UIButton? button, Action open) = wanted switch
        {
            "upgrades" => (c.upgradePanel, c.upgradeButton, (Action)c.OpenUpgradePanel),
            "personnel" => (c.hRPanel, c.hrPanelButton, c.OpenHRPanel),
            "buildings" => (c.buildingsPanel, c.buildingPanelButton, c.OpenBuildingPanel),
            _ => (c.settingsPanel, c.settingsButton, c.OpenSettingsPanel),
        };
        // The navigator opens it only while its button can be pressed: until then, try again next frame.
        if (panel is not { active: false }) return;
        navigator.Open(panel, button, open);
        if (panel.active)
        {
            Log.Info("Debug", $"Opened the {wanted} panel ({SettingKey}).");
            wanted = null;
        }
    }
}
