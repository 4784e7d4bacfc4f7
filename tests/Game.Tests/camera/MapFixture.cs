using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.camera;

/// <summary>Records every tap delivered to it.</summary>
internal sealed class RecordingInteractable : Component, IInteractable
{
    // Roomy, so recording a long hold allocates nothing.
    public List<bool> Calls { get; } = new(4096);

    public void OnInteract(bool interactEnter) => Calls.Add(interactEnter);
}

/// <summary>
/// A small "Main": the registry and game manager, the level controller, two tappable states (A on
/// the left with its collider on its own object, B on the right with the collider on a child), the
/// map camera rig looking straight down from 20 units, and the main canvas with a button over state
/// A, a closed test panel with a close button at the top right, and a world-space meter over state B.
/// </summary>
internal sealed class MapFixture
{
    public static readonly Vector3 StateACentre = new(-6f, 0f, 0f);
    public static readonly Vector3 StateBCentre = new(6f, 0f, 0f);

    public static MapCameraSettings Settings => new()
    {
        Position = new Vector3(0f, 20f, 0f),
        Rotation = NodeMath.FromEulerDegrees(new Vector3(90f, 0f, 0f)),
        FieldOfView = 60f,
        HorizontalClamp = new Vector2(-5f, 5f),
        VerticalClamp = new Vector2(-5f, 5f),
        StandartPosition = new Vector3(0f, 20f, 0f),
        FocusOffset = new Vector3(0f, 10f, -5f),
    };

    /// <param name="extra">Built after the fixture's own objects.</param>
    /// <param name="before">Built before the camera rig (a level's own object manager).</param>
    /// <param name="preferences">Shared by two fixtures to play a restart of the program.</param>
    /// <param name="debug">Runs with the "debug" setting (the desktop's --debug).</param>
    /// <param name="moreSettings">Further settings, as the desktop's command line would give them.</param>
    public MapFixture(Action<World>? extra = null, Action<World>? before = null, bool recordingAids = true, IPreferencesStore? preferences = null, bool debug = false,
        (string Key, string Value)[]? moreSettings = null)
    {
        ActionManager.ClearActionManagerData();
        // Random routes, trailers and traffic repeat from run to run, so a test never passes by luck.
        GameRandom.Seed(TestSeed.Value);
        var settings = new DictionarySettings();
        if (recordingAids) settings.Set(SettingKeys.RecordingAids, "true");
        if (debug) settings.Set(DebugPanel.SettingKey, "true");
        foreach ((string key, string value) in moreSettings ?? []) settings.Set(key, value);
        PlatformServices services = PlatformServices.Headless(settings);
        if (preferences is not null)
        {
            services = new PlatformServices
            {
                Preferences = preferences,
                DataFolder = services.DataFolder,
                Http = services.Http,
                Reachability = services.Reachability,
                Notifications = services.Notifications,
                Analytics = services.Analytics,
                Audio = services.Audio,
                Haptics = services.Haptics,
                Display = services.Display,
                Settings = services.Settings,
                Clock = services.Clock,
            };
        }
        Host = new HeadlessHost(new World(services));
        VornManagers.RegisterManagerAssets(World.Resources);
        World.Levels.Register(GameManager.MainLevel, w =>
        {
            before?.Invoke(w);
            Build(w, extra);
        });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public RecordingInteractable StateA { get; private set; } = null!;

    public RecordingInteractable StateB { get; private set; } = null!;

    public SceneObject MapCamera { get; private set; } = null!;

    public SceneObject Canvas { get; private set; } = null!;

    public UIButton Button { get; private set; } = null!;

    public int ButtonClicks { get; private set; }

    public UIPanel Panel { get; private set; } = null!;

    public UIButton PanelCloseButton { get; private set; } = null!;

    public UIImage Meter { get; private set; } = null!;

    public CameraMovement Movement => MapCamera.GetComponent<CameraMovement>()!;

    public Camera Camera => MapCamera.GetComponent<Camera>()!;

    public CanvasManager CanvasManager => Canvas.GetComponent<CanvasManager>()!;

    public GameManager Game => World.FindComponent<GameManager>()!;

    private void Build(World w, Action<World>? extra)
    {
        w.CreateObject("Managers").AddComponent<VornManagers>();
        w.CreateObject("GameManager").AddComponent<GameManager>();
        SceneObject level = w.CreateObject("Level");
        level.AddComponent<LevelController>();

        SceneObject a = level.CreateChild("StateA", StateACentre);
        a.Layer = Layers.State;
        a.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 14f);
        StateA = a.AddComponent<RecordingInteractable>();

        SceneObject b = level.CreateChild("StateB", StateBCentre);
        StateB = b.AddComponent<RecordingInteractable>();
        SceneObject surface = b.CreateChild("Surface");
        surface.Layer = Layers.State;
        surface.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 14f);

        Canvas meter = UIBuild.WorldCanvas(level, "Meter", new Vector2(200f, 200f));
        meter.Node.Position = StateBCentre + new Vector3(0f, 1f, 0f);
        meter.Node.Rotation = NodeMath.FromEulerDegrees(new Vector3(90f, 0f, 0f));
        Meter = UIBuild.Image(meter.SceneObject, "Fill", Vector2.Zero, new Vector2(200f, 200f), Color.Green);

        MapCamera = MapCameraRig.Build(w, level.Node, Settings);
        Canvas = MainCanvas.Build(w);

        var centre = new Vector2(0.5f, 0.5f);
        UIRect buttonRect = UIBuild.Rect(Canvas, "Button", centre, centre, centre, new Vector2(-300f, -250f), new Vector2(240f, 120f));
        buttonRect.SceneObject.AddComponent<UIImage>();
        Button = buttonRect.SceneObject.AddComponent<UIButton>();
        Button.OnClick.AddListener(() => ButtonClicks++);

        var topRight = new Vector2(1f, 1f);
        UIRect panelRect = UIBuild.Rect(Canvas, "TestPanel", topRight, topRight, topRight, new Vector2(-20f, -20f), new Vector2(300f, 300f));
        panelRect.SceneObject.AddComponent<UIImage>();
        panelRect.Node.LocalScale = Vector3.Zero;
        PanelCloseButton = UIBuild.Button(panelRect.SceneObject, "Close", new Vector2(200f, 200f), new Vector2(100f, 100f), Color.Red);
        Panel = panelRect.SceneObject.AddComponent<UIPanel>();
        Panel.closeButton = PanelCloseButton;

        extra?.Invoke(w);
    }

    /// <summary>Loads the level and runs its first frame. Unless <paramref name="firstLaunch"/>, the company
    /// is already named, so the name entry stays shut and leaves the map to the test.</summary>
    /// <param name="saved">Changes the game record before the panels read it, as a saved game would.</param>
    public MapFixture Load(bool firstLaunch = false, Action<GameData>? saved = null)
    {
        World.LoadLevelNow(GameManager.MainLevel);
        if (!firstLaunch) ActionManager.GameData.Raise()!.companyData.firstNameChoised = true;
        saved?.Invoke(ActionManager.GameData.Raise()!);
        Host.Step();
        return this;
    }

    /// <summary>Loads the level and runs it until the loading screen has let the game start.</summary>
    public MapFixture Start(bool firstLaunch = false, Action<GameData>? saved = null)
    {
        Load(firstLaunch, saved);
        Assert.True(Host.RunUntil(() => Game.ExecuteGame, maxFrames: 300));
        // The loading screen closes in the frame after its fill ends.
        Host.Run(2);
        return this;
    }

    /// <summary>The screen pixel of a world point through the map camera.</summary>
    public Vector2 Pixel(Vector3 world)
    {
        Vector3 p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of an interface element in screen pixels.</summary>
    public static Vector2 Centre(UIElement element) => element.Rect.ScreenRect.Center;

    /// <summary>What the map camera's ray through a pixel hits on the state layer, or null.</summary>
    public SceneObject? StateUnder(Vector2 pixel) =>
        World.Physics.Raycast(Camera.ScreenPointToRay(pixel), out RaycastHit hit, float.PositiveInfinity, 1 << Layers.State) ? hit.SceneObject : null;

    /// <summary>The point of the ground (height 0) that the map camera shows at a pixel.</summary>
    public Vector3 GroundUnder(Vector2 pixel)
    {
        Ray ray = Camera.ScreenPointToRay(pixel);
        return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
    }

    /// <summary>Scrolls the wheel by <paramref name="notches"/> with the pointer at <paramref name="at"/>.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Host.BeforeNextFrame(i =>
        {
            i.SetPointer(at, i.PointerHeld);
            i.SetScroll(notches);
        });
        Host.Step();
    }

    /// <summary>Holds <paramref name="key"/> down for <paramref name="frames"/> frames, then lets it go.</summary>
    public void HoldKey(Key key, int frames)
    {
        Host.BeforeNextFrame(i => i.PressKey(key));
        Host.Run(frames);
        Host.BeforeNextFrame(i => i.ReleaseKey(key));
        Host.Step();
    }

    public void Press(Vector2 at)
    {
        Host.PointerPress(at);
        Host.Step();
    }

    public void Hold(int frames) => Host.Run(frames);

    public void Release(Vector2 at)
    {
        Host.PointerRelease(at);
        Host.Step();
    }

    /// <summary>Moves the held pointer in <paramref name="steps"/> frames to <paramref name="to"/>.</summary>
    public void DragTo(Vector2 from, Vector2 to, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
    }
}
