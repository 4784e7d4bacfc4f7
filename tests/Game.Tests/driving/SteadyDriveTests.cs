using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.driving;

/// <summary>A drive on the level's own pools: ready before the road needs them, and a long drive
/// after that making nothing, not even garbage, while traffic, road parts, signs and the money shown
/// come and go.</summary>
public sealed class SteadyDriveTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    // A map truck with a long way to go on a trip worth some hundreds: the money shown changes often.
    private static (DrivingFixture Drive, Vehicle Truck) LongDrive()
    {
        var drive = new DrivingFixture(levelPools: true).Start();
        Vehicle truck = drive.Truck(route: 2000f, earned: 10f, worth: 900f);
        ActionManager.SceneChanged.Raise(SceneType.DrivingScene, truck);
        // Accidents go on happening, but never end the drive.
        drive.Player.accidentLimit = int.MaxValue;
        return (drive, truck);
    }

    [Theory]
    // Twenty seconds of road first, or only the five the bench waits: the pools are made ready as the
    // drive starts, not by the first stretch of road.
    [InlineData(20)]
    [InlineData(5)]
    public void WithThePoolsWarmALongDriveAllocatesNothingFrameByFrame(int warmUpSeconds)
    {
        var (drive, _) = LongDrive();
        DrivingManager manager = drive.Manager;
        UILabel money = drive.World.FindComponent<DrivingPanel>(includeInactive: true)!.earningMoneyText!;
        int carsBack = 0, partsBack = 0;
        ActionManager.ReturnVehicle += (_, _, _) => carsBack++;
        ActionManager.ReturnScenePart += (_, _, _) => partsBack++;
        // The first stretch of road.
        for (int frame = 0; frame < 60 * warmUpSeconds; frame++)
        {
            drive.Host.Step();
            Draw(drive.World);
        }

        int components = drive.World.LiveComponentCount;
        int accidents = drive.Player.accidentCount;
        int cars = carsBack, parts = partsBack, texts = 0, signs = 0;
        string shown = money.Text;
        DrivingScenePart newest = manager.sceneParts[^1];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // Halfway, a pile-up: every car on the road touches the truck at once.
            if (frame == 60 * 30) foreach (Vehicle car in manager.activeCars) car.OnInteractPlayerEnter(drive.Player);
            drive.Host.Step();
            Draw(drive.World);
            if (!ReferenceEquals(shown, money.Text))
            {
                texts++;
                shown = money.Text;
            }
            if (manager.sceneParts[^1] != newest)
            {
                newest = manager.sceneParts[^1];
                if (newest.activeSign is not null) signs++;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Nothing was made or destroyed, and the minute was a busy one.
        Assert.Equal(components, drive.World.LiveComponentCount);
        Assert.True(drive.Movement.canMove);
        Assert.InRange(carsBack - cars, 20, 1000);
        Assert.InRange(partsBack - parts, 4, 100);
        Assert.InRange(signs, 1, 100);
        Assert.InRange(texts, 20, 100_000);
        Assert.True(drive.Player.accidentCount > accidents + 5);
    }

    [Fact]
    public void TheFirstDriveMakesThePoolsReadyForAsMuchAsARoadCanHoldAtOnce()
    {
        var (drive, _) = LongDrive();
        World world = drive.World;

        foreach (VehiclePool idle in world.FindComponent<VehicleSpawner>()!.pooleds)
        {
            int onRoad = drive.Manager.activeCars.Count(c => c.VehicleType == idle.vehicleType && c.VehicleIndex == idle.vehicleIndex);
            int driven = drive.Movement.Vehicle is { } model && model.VehicleType == idle.vehicleType && model.VehicleIndex == idle.vehicleIndex ? 1 : 0;
            Assert.True(idle.list.Count + onRoad + driven >= DrivingManager.CarLimit, $"{idle.vehicleType} #{idle.vehicleIndex}");
        }
        ScenePartSpawner road = world.FindComponent<ScenePartSpawner>()!;
        foreach (ScenPartsPool idle in road.pooleds)
        {
            int placed = drive.Manager.sceneParts.Count(p => p.scenePartType == idle.scenePartType && p.PartIndex == idle.partIndex);
            Assert.True(idle.list.Count + placed >= DrivingManager.PartsOfATemplate, $"{idle.scenePartType} #{idle.partIndex}");
            // Waiting parts are decorated already: none takes a railing or a tree on the road.
            Assert.All(idle.list, p => Assert.Contains(p.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r.SceneObject.Name.Contains("Railing", StringComparison.Ordinal)));
        }
        Assert.Equal(VornManagers.Instance.PrefabManager!.signPrefabs.Length * DrivingManager.SignsOfATemplate, drive.Manager.Signs.Count);

        // A retry has nothing to add but the copy of the driven truck that the last drive destroyed.
        drive.Host.Run(2);
        int components = world.LiveComponentCount;
        ActionManager.SceneChanged.Raise(SceneType.DrivingScene, null);
        drive.Host.Run(2);
        Assert.Equal(components, world.LiveComponentCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TrafficGoesBackToThePoolAsTheMapWouldHaveItFromTheTemplate(bool atTheEnd)
    {
        var (drive, _) = LongDrive();
        DrivingManager manager = drive.Manager;
        manager.spawnInterval = 1000f;
        Vehicle car = manager.activeCars.First(c => c.VehicleType == VehicleType.Truck);
        // Slowed down behind something, then taken off the road.
        car.VehicleMovement!.MoveTimeScale = 0.2f;
        car.VehicleMovement.SlowDownMovement(false);
        if (atTheEnd) ActionManager.SceneChanged.Raise(SceneType.Main, null);
        else car.Node.Position = drive.Player.Node.Position - new Vector3(0f, 0f, 12f);
        drive.Host.Run(2);
        Assert.False(car.SceneObject.ActiveInHierarchy);
        Assert.False(drive.World.Tweens.IsTweening(car.VehicleMovement.SlowDownId));

        SceneObject template = MainLevel.VehicleEntries.First(e => e.vehicleType == car.VehicleType && e.vehicleIndex == car.VehicleIndex).objectTemplate!;
        Vehicle fresh = drive.World.Instantiate(template).GetComponent<Vehicle>()!;
        Assert.Equal(fresh.Node.LocalScale, car.Node.LocalScale);
        Assert.Equal(Layers(fresh), Layers(car));
        VehicleMovement was = car.VehicleMovement, made = fresh.VehicleMovement!;
        Assert.Equal((made.moveType, made.Moving, made.slowingDown, made.MoveTimeScale), (was.moveType, was.Moving, was.slowingDown, was.MoveTimeScale));
        Assert.Equal((fresh.movedTimes, fresh.NpcVehicle), (car.movedTimes, car.NpcVehicle));
        Assert.Same(car.TruckTrailer, car.SceneObject.GetComponentInChildren<TruckTrailer>(includeInactive: true)?.SceneObject);
    }

    [Fact]
    public void SignsComeDownForTheNextPlacementAndNameTheStatesOpenWhenADriveStarts()
    {
        var (drive, _) = LongDrive();
        SignRack rack = drive.Manager.Signs;
        int made = rack.Count;
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            drive.Manager.GetNewScenePart();
            if (drive.Manager.sceneParts[^1].activeSign is { } sign)
            {
                seen.Add(sign);
                Assert.Same(drive.Manager.sceneParts[^1].Node, sign.Node.Parent);
            }
        }
        Assert.Equal(made, rack.Count);
        Assert.InRange(seen.Count, 2, made);

        // The player opens another state, and the next drive's signs name it alone.
        ActionManager.SceneChanged.Raise(SceneType.Main, null);
        List<StateName> opened = ActionManager.GameData.Raise()!.statesManagerData.activeStates;
        opened.Clear();
        opened.Add(StateName.Nevada);
        ActionManager.SceneChanged.Raise(SceneType.DrivingScene, null);
        for (int i = 0; i < 30; i++)
        {
            drive.Manager.GetNewScenePart();
            if (drive.Manager.sceneParts[^1].activeSign?.GetComponent<HighwaySign>() is not { } lettering) continue;
            Assert.All(lettering.placeLines, line => Assert.Contains(HighwayPlaces.Of(StateName.Nevada), place => line.Text.StartsWith(place + "  ", StringComparison.Ordinal)));
        }
        Assert.Equal(made, rack.Count);
    }

    // What the window's renderer reads of the scene every frame (which also closes the gaps that things
    // hidden in the frame left in the lists).
    private static void Draw(World world)
    {
        RenderRegistry shown = world.Rendering;
        _ = shown.MeshRenderers.Length + shown.LineRenderers.Length + shown.Texts.Length;
    }

    private static int[] Layers(Vehicle vehicle) =>
        vehicle.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.SceneObject.Layer).ToArray();
}
