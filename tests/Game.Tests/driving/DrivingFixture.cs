using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;

namespace Quorvane.Game.Tests.driving;

/// <summary>
/// The small "Main" of <see cref="MapFixture"/> with the real driving scene under its level, and
/// recording stand-ins for the road-part and decoration pools on their channels: they hand out the
/// real road-part templates (reusing returned parts first in, first out) and plain decoration objects.
/// With the level's own pools instead, the road is built as in the game.
/// </summary>
internal sealed class DrivingFixture
{
    private readonly Dictionary<(ScenePartType, int), Queue<DrivingScenePart>> idleParts = new();
    private readonly (ScenePartType Type, int Index, SceneObject Template)[] templates = RoadModels.Parts();
    private readonly bool levelPools;

    /// <param name="traffic">With the level's vehicle pool and its templates, so that traffic drives.</param>
    /// <param name="levelPools">With the level's road-part pool and its decoration pool instead of the
    /// stand-ins (and traffic): nothing of the road is recorded.</param>
    public DrivingFixture(bool traffic = false, bool levelPools = false)
    {
        this.levelPools = levelPools;
        traffic |= levelPools;
        Map = new MapFixture(extra: w =>
        {
            SceneObject level = w.Roots.First(r => r.Name == "Level");
            level.GetComponent<LevelController>()!.drivingManager = MainLevel.BuildDrivingScene(level);
            if (traffic) w.CreateObject(nameof(VehicleSpawner)).AddComponent<VehicleSpawner>().vehicles = MainLevel.VehicleEntries;
            if (levelPools) w.CreateObject(nameof(ScenePartSpawner)).AddComponent<ScenePartSpawner>().sceneParts = RoadModels.ScenePartEntries;
        });
        if (levelPools) return;
        ActionManager.GetScenePart += TakePart;
        ActionManager.ReturnScenePart += (obj, type, index) =>
        {
            Returned.Add((obj, type, index));
            DrivingScenePart part = obj.GetComponent<DrivingScenePart>()!;
            obj.SetActive(false);
            Idle(type, index).Enqueue(part);
        };
        ActionManager.GetNewDrivingScenePart += () => PartRequests++;
    }

    // A look-up answers with its last subscriber: this one comes after the level's own decoration pool.
    private void RecordDecorations() =>
        ActionManager.GetItemFromPool += (type, position, parent) =>
        {
            SceneObject item = World.CreateObject(type.ToString(), parent);
            item.Node.Position = position;
            Decorations.Add((type, item));
            return item;
        };

    public MapFixture Map { get; }
    public HeadlessHost Host => Map.Host;
    public World World => Map.World;

    public List<DrivingScenePart> Handed { get; } = new();
    public List<(SceneObject Part, ScenePartType Type, int Index)> Returned { get; } = new();
    public List<(PoolType Type, SceneObject Item)> Decorations { get; } = new();
    public int PartRequests { get; private set; }

    public DrivingManager Manager => World.FindComponent<DrivingManager>(includeInactive: true)!;
    public PlayerController Player => World.FindComponent<PlayerController>(includeInactive: true)!;
    public PlayerMovement Movement => World.FindComponent<PlayerMovement>(includeInactive: true)!;

    /// <summary>Loads the level and lets the game start running.</summary>
    public DrivingFixture Start()
    {
        Map.Start();
        if (!levelPools) RecordDecorations();
        // Without a map truck a drive would have no length: every drive started here gets RoadLength.
        ActionManager.SceneChanged += (type, _) =>
        {
            if (type == SceneType.DrivingScene && Movement.drivingVehicle is null) Movement.targetDistance = RoadLength;
        };
        return this;
    }

    /// <summary>The length given to every drive started without a map truck.</summary>
    public float RoadLength { get; set; } = 100_000f;

    /// <summary>Starts a drive as the scene switch does, without a map truck, on a road of
    /// <paramref name="length"/> units.</summary>
    public DrivingFixture Drive(float length = 100_000f)
    {
        RoadLength = length;
        ActionManager.SceneChanged.Raise(SceneType.DrivingScene, null);
        return this;
    }

    /// <summary>A map truck on a trip: <paramref name="route"/> units still to go, <paramref name="earned"/>
    /// earned so far of a trip worth <paramref name="worth"/>.</summary>
    public Vehicle Truck(float route, float earned, float worth)
    {
        SceneObject obj = World.CreateObject("MapTruck");
        var movement = obj.AddComponent<VehicleMovement>();
        Vehicle truck = obj.AddComponent<Vehicle>();
        movement.totalDistance = route;
        movement.earningMoney = earned;
        movement.earningMoneyAmount = 2.5f;
        movement.startDistance = worth / 2.5f;
        truck.truckDriving = true;
        return truck;
    }

    public ScenePartType[] PartTypes => Manager.sceneParts.Select(p => p.scenePartType).ToArray();

    private Queue<DrivingScenePart> Idle(ScenePartType type, int index)
    {
        if (!idleParts.TryGetValue((type, index), out Queue<DrivingScenePart>? queue)) idleParts[(type, index)] = queue = new();
        return queue;
    }

    private DrivingScenePart? TakePart(ScenePartType type, int index, Vector3 position, Node? parent)
    {
        var candidates = templates.Where(t => t.Type == type && (index < 0 || t.Index == index)).ToArray();
        var chosen = candidates[Random.Shared.Next(candidates.Length)];
        Queue<DrivingScenePart> idle = Idle(type, chosen.Index);
        DrivingScenePart part;
        if (idle.Count > 0)
        {
            part = idle.Dequeue();
            part.Node.SetParent(parent, keepWorldPlacement: true);
            part.SceneObject.SetActive(true);
        }
        else
        {
            part = World.Instantiate(chosen.Template, parent).GetComponent<DrivingScenePart>()!;
            part.PartIndex = chosen.Index;
        }
        part.Node.Position = position;
        Handed.Add(part);
        return part;
    }
}
