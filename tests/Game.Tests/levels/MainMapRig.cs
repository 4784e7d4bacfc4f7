using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

/// <summary>
/// The real level "Main" on the shipped map, headless, with a fresh data folder (optionally holding
/// a saved game) and recorders on the channels the map raises.
/// </summary>
internal sealed class MainMapRig : IDisposable
{
    private readonly TempFolder folder = new();

    public MainMapRig(GameData? saved = null)
    {
        ActionManager.ClearActionManagerData();
        // Random routes, trailers and traffic repeat from run to run, so a test never passes by luck.
        GameRandom.Seed(TestSeed.Value);
        Services = PlatformServices.Headless(dataFolder: folder.Path);
        if (saved is not null) Assert.True(DataManager.CreateSaveFile(Services).WriteToJson(saved));
        Host = new HeadlessHost(new World(Services));
        MainLevel.Register(World);

        ActionManager.SetCamFow += v => CamFows.Add(v);
        ActionManager.SetMoney += v => MoneyRaises.Add(v);
        ActionManager.SpawnNewVehicle += () => SpawnNewVehicles++;
        ActionManager.StateActived += s => Actived.Add(s);
        ActionManager.UpdateData += () => Saves++;
        ActionManager.SetCameraTarget += (target, axis) => CameraTargets.Add((target, axis));
        ActionManager.AnyStateChoising += c => Choisings.Add(c);
    }

    public PlatformServices Services { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;

    public List<float> CamFows { get; } = new();
    public List<float> MoneyRaises { get; } = new();
    public int SpawnNewVehicles { get; private set; }
    public List<StateController> Actived { get; } = new();
    public int Saves { get; private set; }
    public List<(Node? Target, CameraAxisType Axis)> CameraTargets { get; } = new();
    public List<bool> Choisings { get; } = new();

    public StatesManager Manager => World.FindComponent<StatesManager>()!;
    public GameData Data => ActionManager.GameData.Raise()!;
    public StatesManagerData MapData => Data.statesManagerData;

    public float Money
    {
        get => Data.playerData.playerMoney;
        set => Data.playerData.playerMoney = value;
    }

    /// <summary>Builds the level and runs its first frame, in which the saved game is announced. Unless
    /// <paramref name="firstLaunch"/>, the company is already named, so the name entry stays shut.</summary>
    public MainMapRig Load(bool firstLaunch = false)
    {
        World.LoadLevelNow(MainLevel.Name);
        if (!firstLaunch) Data.companyData.firstNameChoised = true;
        Host.Step();
        return this;
    }

    public StateController State(StateName name) =>
        World.FindComponents<StateController>(includeInactive: true).Single(s => s.stateName == name);

    public CountryController Country(CountryType type) =>
        World.FindComponents<CountryController>(includeInactive: true).Single(c => c.CountryData.countryType == type);

    /// <summary>A tap released over the state.</summary>
    public void Tap(StateName name) => State(name).OnInteract(false);

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Taps the first state and lets the free neighbour and the prices arrive.</summary>
    public MainMapRig ChooseFirst(StateName name)
    {
        Tap(name);
        Seconds(1f);
        return this;
    }

    /// <summary>Lets the loading screen fill so that the game runs and takes the pointer.</summary>
    public MainMapRig StartGame()
    {
        Seconds(4f);
        Assert.True(GameManager.Instance.ExecuteGame);
        return this;
    }

    /// <summary>The pixel at which the map camera shows a world point.</summary>
    public Vector2 Pixel(Vector3 world)
    {
        Vector3 p = World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Sends the camera over <paramref name="target"/> and waits for it to arrive.</summary>
    public void LookAt(Node target)
    {
        ActionManager.SetCameraTarget.Raise(target, CameraAxisType.Standart);
        Seconds(0.7f);
    }

    /// <summary>Brings the state into view and clicks it at its label point, as a player would.</summary>
    public void ClickState(StateName name)
    {
        StateController state = State(name);
        LookAt(state.Node);
        Vector2 pixel = Pixel(state.Node.Position);
        Assert.True(World.Physics.Raycast(World.MainCamera!.ScreenPointToRay(pixel), out RaycastHit hit, float.PositiveInfinity, 1 << Layers.State));
        Assert.Same(state, hit.SceneObject.GetComponentInParent<StateController>());
        Host.Click(pixel);
        Host.Step();
    }

    public static bool PriceTagShown(StateController state) => state.priceText!.SceneObject.Node.Parent!.SceneObject.ActiveSelf;

    /// <summary>The states of the map ranked by distance from <paramref name="main"/>, nearest first,
    /// equal distances in map order, without the main state.</summary>
    public List<StateController> Ranked(StateController main)
    {
        Vector3 from = main.Node.Position;
        return Manager.States
            .Select((s, i) => (s, i, d: Vector3.Distance(s.Node.Position, from)))
            .OrderBy(x => x.d).ThenBy(x => x.i)
            .Select(x => x.s)
            .Where(s => s != main)
            .ToList();
    }

    /// <summary>A saved game whose map has <paramref name="opened"/> opened, the first as the main state.</summary>
    public static GameData SavedGame(float money, params StateName[] opened)
    {
        var data = new GameData();
        data.playerData.playerMoney = money;
        data.statesManagerData.mainState = opened.Length > 0 ? opened[0] : StateName.Empty_Default;
        data.statesManagerData.activeStates.AddRange(opened);
        return data;
    }

    public void Dispose()
    {
        ActionManager.ClearActionManagerData();
        folder.Dispose();
    }
}
