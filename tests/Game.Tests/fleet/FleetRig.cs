using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.fleet;

/// <summary>
/// The real level "Main" on the shipped map, headless, with the fleet's channels recorded and a few
/// moves of a scripted player: clicks and holds on the screen positions where things are drawn.
/// </summary>
internal sealed class FleetRig : IDisposable
{
    public static readonly StateName[] Midwest = [StateName.Ohio, StateName.Indiana, StateName.Illinois, StateName.Michigan, StateName.Kentucky, StateName.Pennsylvania];

    public FleetRig(GameData? saved = null)
    {
        Map = new MainMapRig(saved);
        ActionManager.CargoDelivered += v => Delivered.Add(v);
        ActionManager.ChangeScene += (type, v) => SceneChanges.Add((type, v));
        Map.Load();
    }

    public MainMapRig Map { get; }
    public HeadlessHost Host => Map.Host;
    public World World => Map.World;
    public List<Vehicle> Delivered { get; } = new();
    public List<(SceneType Type, Vehicle? Vehicle)> SceneChanges { get; } = new();

    public CompanyController Company => World.FindComponent<CompanyController>()!;
    public List<Vehicle> Trucks => Company.allVehicles;
    public List<string> Analytics => ((MemoryAnalyticsSink)Map.Services.Analytics).Events;

    /// <summary>A saved game with <paramref name="opened"/> opened and the given truck limit.</summary>
    public static GameData Saved(int truckLimit, float money = 0f, params StateName[] opened)
    {
        GameData data = MainMapRig.SavedGame(money, opened);
        data.companyData.truckLimit = truckLimit;
        return data;
    }

    /// <summary>Runs through the loading screen until the game runs.</summary>
    public FleetRig Start()
    {
        Assert.True(Host.RunUntil(() => GameManager.Instance.ExecuteGame, 600), "the game started");
        return this;
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    public bool Until(Func<bool> condition, float seconds = 60f) => Host.RunUntil(condition, (int)(seconds * 60f));

    /// <summary>The first truck, once it has been spawned.</summary>
    public Vehicle FirstTruck()
    {
        Assert.True(Until(() => Trucks.Count > 0, 5f), "a truck was spawned");
        return Trucks[0];
    }

    /// <summary>Where <paramref name="world"/> is drawn on the screen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The camera follows <paramref name="truck"/> closely, as after a tap on it.</summary>
    public void Follow(Vehicle truck)
    {
        ActionManager.SetCameraTarget.Raise(truck.Node, CameraAxisType.FocusTarget);
        Seconds(1.5f);
    }

    /// <summary>The screen point of the truck's cab.</summary>
    public Vector2 ScreenOfTruck(Vehicle truck)
    {
        BoxCollider box = truck.GetComponent<BoxCollider>()!;
        return ScreenOf(truck.Node.TransformPoint(box.Center));
    }

    /// <summary>Presses at <paramref name="at"/>, holds still for <paramref name="frames"/> frames, releases.</summary>
    public void Hold(Vector2 at, int frames)
    {
        Host.PointerPress(at);
        Host.Step();
        for (int i = 0; i < frames; i++)
        {
            Host.PointerMove(at);
            Host.Step();
        }
        Host.PointerRelease(at);
        Host.Step();
    }

    public void Dispose() => Map.Dispose();
}
