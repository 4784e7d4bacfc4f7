using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Runs one drive of the driving scene: builds the first stretch of road and traffic when the drive
/// starts, appends a road part whenever the player truck reaches a part's trigger (giving the oldest
/// back to its pool), spawns traffic at a fixed interval, removes traffic that fell behind, and clears
/// everything when the scene is left. Road stretches alternate between countryside and town.
/// </summary>
public class DrivingManager : Component
{
    /// <summary>Parts placed when a drive starts; the first trigger adds a seventh.</summary>
    public const int StartPartCount = 6;

    /// <summary>Traffic cars standing ahead when a drive starts, ten units apart.</summary>
    public const int StartCarCount = 10;

    /// <summary>No car is spawned while this many are alive.</summary>
    public const int CarLimit = 15;

    /// <summary>Speed of the traffic, units per second; the player truck cruises at 15.</summary>
    public const float TrafficSpeed = 5f;

    /// <summary>A stretch has from 4 to 7 parts (the upper bound excluded).</summary>
    public const int MinStretch = 4;
    public const int MaxStretch = 8;

    /// <summary>Road parts of one template that can stand at once: seven in place and the next one taken
    /// before the oldest goes back, all of one stretch (at most seven long) and all the same template.</summary>
    public const int PartsOfATemplate = StartPartCount + 1;

    /// <summary>Signs of one template that can stand at once: one on each countryside part in place.</summary>
    public const int SignsOfATemplate = PartsOfATemplate;

    // Room made before a drive for what a crowded stretch of road holds at once: contacts between
    // colliders that may touch, and running tweens.
    private const int BusyContacts = 256;
    private const int BusyTweens = 64;

    // Car, MiniTruck and Truck, drawn alike.
    private const int VehicleTypeCount = 3;

    /// <summary>Half extents of the free-spot test: a traffic car's 5 by 25 unit footprint.</summary>
    public static readonly Vector3 SpawnClearance = new(2.5f, 0.5f, 12.5f);

    public Node? firstPartPoint;
    [NotCloned] public Vehicle? activeDrivingVehicle;
    public PlayerController? playerController;
    [NotCloned] public List<Vehicle> activeCars = new();
    public float spawnInterval = 1.5f;
    public float spawnDistanceAhead = 50f;
    [NotCloned] public float nextSpawnTime;
    public List<Node> lanePositions = new();
    public Node? scenePartsParent;
    [NotCloned] public List<DrivingScenePart> sceneParts = new();
    [NotCloned] public bool initialized;
    [NotCloned] public int returnedScenePartCount;
    [NotCloned] public int partIndexCount;
    [NotCloned] public int partIndexLimit;
    [NotCloned] public ScenePartType activePartType = ScenePartType.Land;

    /// <summary>The map's camera: off while the driving scene is shown, so only one scene is drawn.</summary>
    public Camera? mapCamera;

    // Sized for a crowded spot: growing it on the road would make garbage.
    [NotCloned] private readonly List<Collider> overlaps = new(64);
    [NotCloned] private readonly List<MeshRenderer> renderers = new();
    [NotCloned] private readonly List<DrivingScenePart> madeParts = new();
    [NotCloned] private readonly List<Vehicle> madeCars = new();
    [NotCloned] private readonly List<SceneObject> shown = new();
    [NotCloned] private readonly List<Node?> parked = new();
    [NotCloned] private SignRack? signs;

    public Vehicle? ActiveDrivingVehicle => activeDrivingVehicle;

    public PlayerController? PlayerController => playerController;

    /// <summary>The highway signs of this scene, kept between placements.</summary>
    public SignRack Signs => signs ??= new SignRack(SceneObject);

    protected override void OnCreate()
    {
        ActionManager.GetNewDrivingScenePart += GetNewScenePart;
    }

    protected override void OnStart()
    {
        // The map's camera, unless the level gave one.
        mapCamera ??= W.FindComponent<CameraMovement>()?.MainCamera;
    }

    protected override void OnFrame()
    {
        if (!initialized) return;
        float now = W.Time.Time;
        if (now < nextSpawnTime) return;
        SpawnVehicle(PlayerZ, false);
        nextSpawnTime = now + spawnInterval;
    }

    /// <summary>Shows or hides the driving scene: the player truck (with the driving camera on it) and,
    /// the other way round, the map's camera.</summary>
    public virtual void DrivingSceneactive(bool active)
    {
        playerController?.SceneObject.SetActive(active);
        if (mapCamera is not null) mapCamera.Enabled = !active;
    }

    /// <summary>Starts a drive with <paramref name="vehicle"/>, or with the last driven truck when none is
    /// given (a retry).</summary>
    public virtual void Initalize(Vehicle? vehicle)
    {
        MakePoolsReady();
        partIndexLimit = GameRandom.Current.Next(MinStretch, MaxStretch);
        if (scenePartsParent is null)
        {
            scenePartsParent = SceneObject.CreateChild("SceneParts").Node;
        }
        for (int i = 0; i < StartPartCount; i++) SpawnPart();

        float z = PlayerZ;
        for (int k = 0; k < StartCarCount; k++) SpawnVehicle(z + 10f * k, true);

        if (vehicle is not null) activeDrivingVehicle = vehicle;
        playerController?.Initialize(activeDrivingVehicle);
        initialized = true;
    }

    /// <summary>Clears the drive: the truck goes back to its start, every part and every traffic car goes
    /// back to its pool. The driven truck is kept for a retry.</summary>
    public virtual void DrivingEnded(bool complated)
    {
        _ = complated;
        initialized = false;
        nextSpawnTime = 0f;
        returnedScenePartCount = 0;
        partIndexCount = 0;
        playerController?.DrivingEnded();

        for (int i = 0; i < sceneParts.Count; i++) ReturnPart(sceneParts[i]);
        sceneParts.Clear();

        for (int i = 0; i < activeCars.Count; i++) ReturnCar(activeCars[i]);
        activeCars.Clear();
    }

    /// <summary>The player truck reached a part's trigger: one more part ahead; from the second request
    /// on, the oldest goes back, so seven stay in place.</summary>
    public void GetNewScenePart()
    {
        SpawnPart();
        returnedScenePartCount++;
    }

    /// <summary>Called by a traffic car's movement once it has fallen behind: it leaves the road for the
    /// vehicle pool. A car not in this drive is left alone.</summary>
    public void RemoveCar(Vehicle vehicle)
    {
        if (!activeCars.Remove(vehicle)) return;
        ReturnCar(vehicle);
    }

    /// <summary>
    /// Fills the road-part and vehicle pools and the sign rack, once they hold what a drive can have out
    /// at the same time, so that no drive clones a template while it runs: every template of a road part
    /// seven times (decorated), every vehicle template fifteen times, every sign seven times. Run as a
    /// drive starts, behind the loading screen; later drives only top up what the map took meanwhile.
    /// </summary>
    public void MakePoolsReady()
    {
        int made = 0;
        VehicleSpawner? vehicles = W.FindComponent<VehicleSpawner>();
        if (vehicles is not null)
        {
            madeCars.Clear();
            vehicles.Prepare(CarLimit, madeCars);
            made += madeCars.Count;
            // What a car makes the first time it drives, made now: its trip delegates and its tween name.
            for (int i = 0; i < madeCars.Count; i++)
            {
                if (madeCars[i].VehicleMovement is not { } movement) continue;
                movement.Initialize(null, null);
                _ = movement.SlowDownId;
            }
            madeCars.Clear();
        }
        ScenePartSpawner? roadParts = W.FindComponent<ScenePartSpawner>();
        if (roadParts is not null)
        {
            madeParts.Clear();
            roadParts.Prepare(PartsOfATemplate, madeParts);
            made += madeParts.Count;
            for (int i = 0; i < madeParts.Count; i++) madeParts[i].Decorate();
            madeParts.Clear();
        }
        int signsBefore = Signs.Count;
        if (VornManagers.Instance.PrefabManager is { } prefabs) Signs.Prepare(prefabs, SignsOfATemplate);
        made += Signs.Count - signsBefore;
        // A retry finds what the last drive left ready; only new objects need the lists to grow.
        if (made > 0) ShowEverythingOnce(vehicles, roadParts);
        // The list that sets a car's layers on the way to and from the road, as long as the largest car needs.
        if (vehicles is not null)
        {
            for (int i = 0; i < vehicles.pooleds.Count; i++)
            {
                List<SceneObject> idle = vehicles.pooleds[i].list;
                for (int k = 0; k < idle.Count; k++)
                {
                    idle[k].CollectInChildren(renderers, includeInactive: true);
                    renderers.Clear();
                }
            }
        }
        // The renderer makes what they show ready too (their meshes, near and far), behind the loading screen.
        if (made > 0) W.Rendering.RequestWarmUp();
        W.Physics.ReserveContacts(BusyContacts);
        // Tweens are recycled: as many as a busy road runs at once (slow-downs, shakes, speed
        // recoveries), started and stopped now, wait to be reused.
        TweenSystem tweens = W.Tweens;
        for (int i = 0; i < BusyTweens; i++) tweens.Wait(1f).SetId(this);
        tweens.Kill(this);
    }

    // Everything waiting in the pools is shown once, all at the same time, where the road shows it (the
    // cars under this scene, the parts under their parent, a sign on each part), and put back at once.
    // The lists that hold what is shown (renderers, colliders, the children of a parent) then have room
    // for any drive, and none of them grows on the road.
    private void ShowEverythingOnce(VehicleSpawner? vehicles, ScenePartSpawner? roadParts)
    {
        shown.Clear();
        if (vehicles is not null)
        {
            for (int i = 0; i < vehicles.pooleds.Count; i++) shown.AddRange(vehicles.pooleds[i].list);
        }
        int cars = shown.Count;
        if (roadParts is not null)
        {
            for (int i = 0; i < roadParts.pooleds.Count; i++) shown.AddRange(roadParts.pooleds[i].list);
        }
        IReadOnlyList<SceneObject> signs = Signs.All;
        for (int i = 0; i < shown.Count; i++)
        {
            SceneObject obj = shown[i];
            parked.Add(obj.Node.Parent);
            obj.Node.SetParent(i < cars ? Node : scenePartsParent, keepWorldPlacement: true);
            obj.SetActive(true);
            int sign = i - cars;
            if (sign >= 0 && sign < signs.Count && !signs[sign].IsDestroyed) signs[sign].Node.SetParent(obj.Node, keepWorldPlacement: false);
        }
        // A query brings the colliders shown into the physics index, which grows to hold them all.
        overlaps.Clear();
        W.Physics.OverlapBox(Node.Position, Vector3.One, overlaps);
        overlaps.Clear();
        for (int i = 0; i < shown.Count; i++)
        {
            SceneObject obj = shown[i];
            int sign = i - cars;
            if (sign >= 0 && sign < signs.Count && !signs[sign].IsDestroyed) Signs.Rest(signs[sign]);
            obj.SetActive(false);
            obj.Node.SetParent(parked[i], keepWorldPlacement: true);
        }
        shown.Clear();
        parked.Clear();
    }

    /// <summary>Places the next part of the current stretch at the end of the road, and gives the oldest
    /// back once the road has been asked for more.</summary>
    public void SpawnPart()
    {
        partIndexCount++;
        if (partIndexCount >= partIndexLimit)
        {
            partIndexCount = 0;
            partIndexLimit = GameRandom.Current.Next(MinStretch, MaxStretch);
            activePartType = activePartType == ScenePartType.Land ? ScenePartType.City : ScenePartType.Land;
        }

        Vector3 position = sceneParts.Count > 0 && sceneParts[^1].NextScenePartPoint is { } next
            ? next.Position
            : firstPartPoint?.Position ?? Node.Position;
        DrivingScenePart? part = ActionManager.GetScenePart.Raise(activePartType, -1, position, scenePartsParent);
        if (part is not null)
        {
            sceneParts.Add(part);
            part.Initialize();
        }

        if (returnedScenePartCount > 0 && sceneParts.Count > 0)
        {
            DrivingScenePart oldest = sceneParts[0];
            sceneParts.RemoveAt(0);
            ReturnPart(oldest);
        }
        scenePartsParent?.SceneObject.CenterOnChildred();
    }

    /// <summary>A traffic car of a random type in a random lane, <see cref="spawnDistanceAhead"/> ahead of
    /// <paramref name="playerZ"/> in the first free spot; the cars of the start are then moved back so
    /// they stand closer.</summary>
    public void SpawnVehicle(float playerZ, bool onStart)
    {
        if (activeCars.Count > CarLimit - 1 || lanePositions.Count == 0) return;
        Node lane = lanePositions[GameRandom.Current.Next(lanePositions.Count)];
        Vector3 position = GetSpawnPoint(lane.Position.X, playerZ + spawnDistanceAhead);
        var type = (VehicleType)GameRandom.Current.Next(VehicleTypeCount);
        Vehicle? car = ActionManager.GetVehicle.Raise(type, -1, position, Node);
        if (car is null) return;

        Vector3 forward = lane.Forward;
        car.Node.Rotation = NodeMath.LookRotation(new Vector3(forward.X, 0f, forward.Z), Vector3.UnitY);
        if (onStart) car.Node.Position -= new Vector3(0f, 0f, spawnDistanceAhead / 1.35f);
        // The templates are the map's size; the car gets it back when it returns to the pool.
        car.Node.LocalScale = Vector3.One * RoadLook.VehicleScale;
        RoadLook.ShowOnRoad(car.SceneObject, renderers);
        car.VehicleMovement?.Initialize(null, this);
        car.VehicleMovement?.MoveForward(playerController, TrafficSpeed);
        activeCars.Add(car);
    }

    /// <summary>(<paramref name="xPos"/>, 0, <paramref name="zPos"/>) if no vehicle stands within a car's
    /// footprint of it; otherwise the same test 5 to 10 units further ahead, until a spot is free.</summary>
    public Vector3 GetSpawnPoint(float xPos, float zPos)
    {
        int mask = 1 << Layers.Vehicle;
        PhysicsWorld physics = W.Physics;
        while (true)
        {
            var centre = new Vector3(xPos, 0f, zPos);
            overlaps.Clear();
            if (physics.OverlapBox(centre, SpawnClearance, overlaps, mask) == 0) return centre;
            overlaps.Clear();
            zPos += 5f + GameRandom.Current.NextSingle() * 5f;
        }
    }

    private float PlayerZ => playerController?.Node.Position.Z ?? Node.Position.Z;

    private static void ReturnPart(DrivingScenePart part)
    {
        part.OnReturningPool();
        ActionManager.ReturnScenePart.Raise(part.SceneObject, part.scenePartType, part.PartIndex);
    }

    /// <summary>
    /// Gives a traffic car back to the vehicle pool as the map would have it from a template: at the
    /// map's size and layers, standing, at full speed and not slowed down, with no legs counted (the map
    /// takes its trucks from the same pool). A car whose trailer lives apart from it cannot be parked
    /// whole and is destroyed with its trailer.
    /// </summary>
    private void ReturnCar(Vehicle car)
    {
        if (car.TruckTrailer is { } trailer && !trailer.Node.IsChildOf(car.Node))
        {
            trailer.Destroy();
            car.SceneObject.Destroy();
            return;
        }
        if (car.VehicleMovement is { } movement)
        {
            if (movement.slowingDown || movement.MoveTimeScale != 1f) W.Tweens.Kill(movement.SlowDownId);
            movement.slowingDown = false;
            movement.MoveTimeScale = 1f;
            movement.Moving = false;
            movement.moveType = VehicleMoveType.MoveOnPath;
        }
        car.SetMoving(false);
        car.movedTimes = 0;
        car.Node.LocalScale = car.defaultScale;
        RoadLook.ShowOnMap(car.SceneObject, renderers);
        ActionManager.ReturnVehicle.Raise(car.SceneObject, car.VehicleType, car.VehicleIndex);
    }
}
