using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;
using Quorvane.Game.Tests.core;

namespace Quorvane.Game.Tests.ui;

/// <summary>
/// The map fixture with its real panels and the tutorial built on its canvas, wired to the canvas
/// manager's buttons and upgrades panel as in the game. Records what the tutorial raises.
/// </summary>
internal sealed class TutorialFixture
{
    public TutorialFixture(int storedStep = 0, Action<World>? extra = null)
    {
        Map = new MapFixture(w =>
        {
            Tutorial = TutorialCanvas.Build(w, Map!.Canvas);
            extra?.Invoke(w);
        });
        if (storedStep != 0) Map.World.Services.Preferences.SetInt(StringUtil.PREF_TUTORIALINDEX, storedStep);
    }

    public MapFixture Map { get; }
    public HeadlessHost Host => Map.Host;
    public World World => Map.World;
    public TutorialController Tutorial { get; private set; } = null!;
    public SceneObject StaffButton => Map.CanvasManager.hrPanelButton!.SceneObject;
    public SceneObject BuildingsButton => Map.CanvasManager.buildingPanelButton!.SceneObject;
    public UIButton UpgradesButton => Map.CanvasManager.upgradeButton!;
    public UpgradePanel Upgrades => (UpgradePanel)Map.CanvasManager.upgradePanel!;
    public UIButton UpgradesCloseButton => Upgrades.CloseButton!;
    public UpgradeButton Upgrade(UpgradeType type) => Upgrades.upgradeButtons.Single(b => b.Type == type);

    public List<float> Money { get; } = new();
    public List<(Node? Target, CameraAxisType Axis)> CameraTargets { get; } = new();
    public List<(float Min, bool DefaultMin, float Max, bool DefaultMax)> ZoomRanges { get; } = new();
    public List<bool> Choisings { get; } = new();

    public int StoredStep => World.Services.Preferences.GetInt(StringUtil.PREF_TUTORIALINDEX, 0);

    public UILabel Text => Tutorial.tutorialText!;
    public bool TextShown => Tutorial.tutorialTextPanel!.SceneObject.ActiveInHierarchy;
    public bool HandShown => Tutorial.tutorialHand!.SceneObject.ActiveInHierarchy;
    public bool SecondHandShown => Tutorial.secondTutorialHand!.SceneObject.ActiveInHierarchy;
    public bool UpgradesButtonShown => UpgradesButton.SceneObject.ActiveInHierarchy;

    /// <summary>Loads the level, lets the game start and starts recording.</summary>
    public TutorialFixture Start()
    {
        Map.Start();
        ActionManager.SetMoney += v => Money.Add(v);
        ActionManager.SetCameraTarget += (t, a) => CameraTargets.Add((t, a));
        ActionManager.SetZoomRange += (a, b, c, d) => ZoomRanges.Add((a, b, c, d));
        ActionManager.AnyStateChoising += c => Choisings.Add(c);
        return this;
    }

    /// <summary>A truck that the fleet's lookup hands out.</summary>
    public RecordingVehicle Truck(string name = "Truck")
    {
        SceneObject obj = World.CreateObject(name);
        obj.Node.Position = new Vector3(2f, 0f, 1f);
        return obj.AddComponent<RecordingVehicle>();
    }

    /// <summary>Clicks where the button is drawn, as a player does.</summary>
    public void Click(UIButton button) => Host.Click(button.GetComponent<UIRect>()!.ScreenRect.Center);

    /// <summary>Opens the upgrades with their button (once it has grown in) and waits for the animation to end.</summary>
    public void OpenUpgrades()
    {
        Host.RunSeconds(0.3f);
        Click(UpgradesButton);
        Host.RunSeconds(0.3f);
    }

    /// <summary>Closes the upgrades with their close button.</summary>
    public void CloseUpgradesByButton()
    {
        Click(UpgradesCloseButton);
        Host.RunSeconds(0.3f);
    }

    /// <summary>Presses an upgrade's buy button and lets the money count.</summary>
    public void Buy(UpgradeType type)
    {
        Click(Upgrade(type).upgradeButton!);
        Host.RunSeconds(0.05f);
    }

    /// <summary>One frame of the mouse wheel, as the desktop reports it.</summary>
    public void Wheel(float notches)
    {
        Host.BeforeNextFrame(i => i.SetScroll(notches));
        Host.Step();
    }

    /// <summary>The zoom-out key held for a few frames.</summary>
    public void ZoomKey()
    {
        Host.BeforeNextFrame(i => i.PressKey(Key.Minus));
        Host.Run(3);
        Host.BeforeNextFrame(i => i.ReleaseKey(Key.Minus));
        Host.Step();
    }

    /// <summary>Two fingers put down and closed a little (a pinch on a touch screen).</summary>
    public void Pinch()
    {
        Vector2 a = new(400f, 360f), b = new(880f, 360f);
        Host.BeforeNextFrame(i => i.SetTouches([new Touch(0, a, Vector2.Zero, TouchPhase.Stationary), new Touch(1, b, Vector2.Zero, TouchPhase.Began)]));
        Host.Step();
        Host.BeforeNextFrame(i => i.SetTouches([new Touch(0, a + new Vector2(20f, 0f), new Vector2(20f, 0f), TouchPhase.Moved), new Touch(1, b - new Vector2(20f, 0f), new Vector2(-20f, 0f), TouchPhase.Moved)]));
        Host.Step();
    }
}
