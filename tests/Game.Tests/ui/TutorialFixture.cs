using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;
using Quorvane.Game.Tests.core;

namespace Quorvane.Game.Tests.ui;

/// <summary>
/// The map fixture with the tutorial built on its canvas: the fixture's button stands for the
/// upgrades button and its test panel for the upgrades panel; two more objects stand for the staff
/// and buildings buttons. Records what the tutorial raises.
/// </summary>
internal sealed class TutorialFixture
{
    public TutorialFixture(int storedStep = 0, Action<World>? extra = null)
    {
        Map = new MapFixture(w =>
        {
            SceneObject overlay = Map!.CanvasManager.worldMapPanel!;
            StaffButton = UIBuild.Button(overlay, "StaffButton", new Vector2(100f, 100f), new Vector2(100f, 100f), Color.White).SceneObject;
            BuildingsButton = UIBuild.Button(overlay, "BuildingsButton", new Vector2(300f, 100f), new Vector2(100f, 100f), Color.White).SceneObject;
            Tutorial = TutorialCanvas.Build(w, Map.Canvas);
            Tutorial.upgradesPanel = Map.Panel;
            Tutorial.upgradesPanelButton = Map.Button.Node;
            Tutorial.hrPanelButton = StaffButton;
            Tutorial.buildingsPanelButton = BuildingsButton;
            extra?.Invoke(w);
        });
        if (storedStep != 0) Map.World.Services.Preferences.SetInt(StringUtil.PREF_TUTORIALINDEX, storedStep);
    }

    public MapFixture Map { get; }
    public HeadlessHost Host => Map.Host;
    public World World => Map.World;
    public TutorialController Tutorial { get; private set; } = null!;
    public SceneObject StaffButton { get; private set; } = null!;
    public SceneObject BuildingsButton { get; private set; } = null!;

    public List<float> Money { get; } = new();
    public List<(Node? Target, CameraAxisType Axis)> CameraTargets { get; } = new();
    public List<(float Min, bool DefaultMin, float Max, bool DefaultMax)> ZoomRanges { get; } = new();
    public List<bool> Choisings { get; } = new();

    public int StoredStep => World.Services.Preferences.GetInt(StringUtil.PREF_TUTORIALINDEX, 0);

    public UILabel Text => Tutorial.tutorialText!;
    public bool TextShown => Tutorial.tutorialTextPanel!.SceneObject.ActiveInHierarchy;
    public bool HandShown => Tutorial.tutorialHand!.SceneObject.ActiveInHierarchy;
    public bool SecondHandShown => Tutorial.secondTutorialHand!.SceneObject.ActiveInHierarchy;
    public bool UpgradesButtonShown => Map.Button.SceneObject.ActiveInHierarchy;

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

    /// <summary>Opens the stand-in upgrades panel and waits for its animation to end.</summary>
    public void OpenUpgrades()
    {
        Map.Panel.PanelActive(true, false, true, 0f);
        Host.RunSeconds(0.3f);
    }

    /// <summary>Closes the stand-in upgrades panel with its close button, as a player does.</summary>
    public void CloseUpgradesByButton()
    {
        Vector2 close = MapFixture.Centre(Map.PanelCloseButton.GetComponent<UIImage>()!);
        Map.Press(close);
        Map.Release(close);
        Host.RunSeconds(0.3f);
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
