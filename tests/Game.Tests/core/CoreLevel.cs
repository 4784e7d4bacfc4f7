/*
 * Builds a small main level for the flow tests, with recorders in place of the driving scene and
 * the vehicle. The CoreLevel constructor clears the hub, creates a headless host and registers a
 * build function for the level. No object exists until Load runs that function, and reloading the
 * level runs it again with fresh objects.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

/// <summary>Records what the scene switch asks of the driving scene.</summary>
internal sealed class RecordingDrivingManager : DrivingManager
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The overrides only record and never call the base, so no driving logic runs.
    /// </summary>
    public override void DrivingSceneactive(bool active) => Calls.Add("shown:" + active);
    public override void Initalize(Vehicle? vehicle) => Calls.Add("start:" + (vehicle?.Name ?? "none"));
    public override void DrivingEnded(bool complated) => Calls.Add("end:" + complated);
}

internal sealed class RecordingVehicle : Vehicle
{
    public List<bool> Outcomes { get; } = new();

    public override void ComplateMovement(bool complated) => Outcomes.Add(complated);
}

/// <summary>A small "Main": the registry, the game manager and the level root with its controller.</summary>
internal sealed class CoreLevel
{
    public CoreLevel(Action<World>? extra = null)
    {
        ActionManager.ClearActionManagerData();
        Host = new HeadlessHost();
        VornManagers.RegisterManagerAssets(World.Resources);
        World.Levels.Register(GameManager.MainLevel, w =>
        {
            w.CreateObject("Managers").AddComponent<VornManagers>();
            w.CreateObject("GameManager").AddComponent<GameManager>();
            SceneObject root = w.CreateObject("Level");
            RecordingDrivingManager driving = root.CreateChild("DrivingScene").AddComponent<RecordingDrivingManager>();
            root.AddComponent<LevelController>().drivingManager = driving;
            // Runs last, so objects added by a test are created after the registry and the
            // controller.
            extra?.Invoke(w);
        });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>
    /// Searched on each access, so after a reload this gives the new level's controller.
    /// </summary>
    public LevelController Controller => World.FindComponent<LevelController>()!;

    public RecordingDrivingManager Driving => World.FindComponent<RecordingDrivingManager>()!;

    public CoreLevel Load()
    {
        World.LoadLevelNow(GameManager.MainLevel);
        return this;
    }
}
