using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The desktop's ways around the panels: keys U, P, B and O open the upgrades, personnel, buildings
/// and settings panels while their buttons are shown (closing another one that is open), Escape
/// closes the panel on top (the help too) or opens the settings when none is, and a dimmed backdrop
/// behind an open panel closes it when clicked. Keys are left alone while a text field has the keyboard, while the
/// name entry or a scene change is up, and before the game runs.
/// </summary>
public sealed class PanelNavigator : Component
{
    public CanvasManager? canvasManager;
    /// <summary>Dims the map behind an open panel and takes clicks there.</summary>
    public UIButton? backdrop;
    public DebugPanel? debugPanel;
    /// <summary>The company-name entry: the backdrop stays behind it too, but a click there does not close it.</summary>
    public EntryPanel? entryPanel;

    [NotCloned] private readonly List<UIPanel> openOrder = new();
    [NotCloned] private bool typedLastFrame;

    protected override void OnCreate()
    {
        backdrop?.OnClick.AddListener(CloseTop);
        ActionManager.PanelActived += OnPanelActived;
        if (canvasManager is null) return;
        // After the canvas manager's own listeners: the panel is open by then.
        CanvasManager c = canvasManager;
        c.upgradeButton?.OnClick.AddListener(() => Track(c.upgradePanel));
        c.hrPanelButton?.OnClick.AddListener(() => Track(c.hRPanel));
        c.buildingPanelButton?.OnClick.AddListener(() => Track(c.buildingsPanel));
        c.settingsButton?.OnClick.AddListener(() => Track(c.settingsPanel));
    }

    private void Track(UIPanel? panel)
    {
        if (panel is null || !panel.active) return;
        openOrder.Remove(panel);
        openOrder.Add(panel);
    }

    private void OnPanelActived(SceneObject panel, bool opened)
    {
        UIPanel? p = panel.GetComponent<UIPanel>();
        if (p is null || !(IsNavigable(p) || p is HelpPanel)) return;
        // The help opens from its own button or F1: it goes on the list here, so that Escape and
        // the backdrop close it as they close the others. Closings are taken off when they start.
        if (opened)
        {
            if (p is HelpPanel) Track(p);
            return;
        }
        openOrder.Remove(p);
    }

    protected override void OnFrame()
    {
        UISystem ui = W.UI;
        bool typing = ui.IsTextInputFocused || typedLastFrame;
        typedLastFrame = ui.IsTextInputFocused;
        if (canvasManager is null || GameManager.Instance is not { ExecuteGame: true } || typing) return;
        InputState input = W.Input;
        CanvasManager c = canvasManager;
        if (input.IsKeyDown(Key.U)) Open(c.upgradePanel, c.upgradeButton, c.OpenUpgradePanel);
        else if (input.IsKeyDown(Key.P)) Open(c.hRPanel, c.hrPanelButton, c.OpenHRPanel);
        else if (input.IsKeyDown(Key.B)) Open(c.buildingsPanel, c.buildingPanelButton, c.OpenBuildingPanel);
        else if (input.IsKeyDown(Key.O)) Open(c.settingsPanel, c.settingsButton, c.OpenSettingsPanel);
        else if (input.IsKeyDown(Key.Escape))
        {
            if (Top() is not null) CloseTop();
            else if (!Blocked()) Open(c.settingsPanel, c.settingsButton, c.OpenSettingsPanel);
        }
        else if (input.IsKeyDown(Key.F9) && debugPanel is not null) debugPanel.Toggle();
    }

    protected override void OnLateFrame()
    {
        if (backdrop is null) return;
        bool shown = Top() is not null || entryPanel is { active: true };
        if (backdrop.SceneObject.ActiveSelf != shown) backdrop.SceneObject.SetActive(shown);
    }

    /// <summary>The panel opened last that is still open, or null.</summary>
    public UIPanel? Top()
    {
        for (int i = openOrder.Count - 1; i >= 0; i--)
        {
            if (openOrder[i].active) return openOrder[i];
        }
        return null;
    }

    /// <summary>Closes the panel on top with its animation.</summary>
    public void CloseTop()
    {
        UIPanel? top = Top();
        if (top is null) return;
        openOrder.Remove(top);
        top.PanelActive(false, false, true, 0f);
    }

    internal void Open(UIPanel? panel, UIButton? button, Action open)
    {
        // A key does what its button does, and only while the button is there to press (the
        // tutorial shows them one by one).
        if (panel is null || button is not { IsActiveAndEnabled: true, Interactable: true } || Blocked()) return;
        if (panel.active)
        {
            // The key of the open panel closes it again.
            openOrder.Remove(panel);
            panel.PanelActive(false, false, true, 0f);
            return;
        }
        UIPanel? other;
        while ((other = Top()) is not null)
        {
            openOrder.Remove(other);
            other.PanelActive(false, false, true, 0f);
        }
        open();
        Track(panel);
    }

    // The company-name entry and a scene change keep the panels shut.
    private bool Blocked()
    {
        if (canvasManager is null) return true;
        foreach (UIPanel p in canvasManager.uIPanels)
        {
            if (p.active && !IsNavigable(p)) return true;
        }
        return false;
    }

    private bool IsNavigable(UIPanel p) =>
        canvasManager is not null && (p == canvasManager.upgradePanel || p == canvasManager.hRPanel || p == canvasManager.buildingsPanel || p == canvasManager.settingsPanel);
}
