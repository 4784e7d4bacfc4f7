/*
 * Checks the other cars on the road: how many there are, when they leave, how they react to each
 * other and when they stop coming. The tests run a DrivingFixture with traffic switched on and
 * work on DrivingManager's activeCars, moving cars by hand and setting spawnInterval to force or
 * hold back new ones. A car that leaves the road is switched off and returned to VehicleSpawner's
 * pool, not destroyed.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.driving;

public sealed class TrafficTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// Starts a drive with traffic on, so cars already stand on the road when it returns.
    /// </summary>
    private static DrivingFixture Traffic() => new DrivingFixture(traffic: true).Start().Drive();

    [Fact]
    public void TenCarsStandAheadAtTheStartAndTrafficNeverPassesFifteen()
    {
        var drive = Traffic();
        DrivingManager manager = drive.Manager;
        float z = drive.Player.Node.Position.Z;
        // The first timed spawn is due at once, in the first frame.
        Assert.InRange(manager.activeCars.Count, 10, 11);
        var lanes = manager.lanePositions.Select(l => l.Position.X).ToArray();
        // Takes only the first ten, since an eleventh may be the timed spawn.
        foreach (Vehicle car in manager.activeCars.Take(10))
        {
            Assert.InRange(car.Node.Position.Z - z, 12.9f, 200f);
            Assert.Contains(lanes, x => MathF.Abs(x - car.Node.Position.X) < 0.01f);
            Assert.Equal(VehicleMoveType.MoveForward, car.VehicleMovement!.moveType);
        }

        // A spawn falls due every three frames, some eighty over the 240, so only the limit can
        // hold the number down.
        manager.spawnInterval = 0.05f;
        int most = 0;
        for (int i = 0; i < 240; i++)
        {
            drive.Host.Step();
            most = Math.Max(most, manager.activeCars.Count);
        }
        // Equality shows both that the limit is reached and that it is not exceeded.
        Assert.Equal(DrivingManager.CarLimit, most);
    }

    [Theory]
    [InlineData(-10.5f, false)]
    [InlineData(10.5f, true)]
    [InlineData(-9f, true)]
    public void ACarIsTakenOffTheRoadOnceItIsMoreThanTenUnitsBehind(float offset, bool kept)
    {
        var drive = Traffic();
        DrivingManager manager = drive.Manager;
        // Holds back timed spawns, so the pooled car cannot be put on the road again before the
        // checks.
        manager.spawnInterval = 1000f;
        Vehicle car = manager.activeCars[0];
        Vector3 player = drive.Player.Node.Position;
        car.Node.Position = new Vector3(player.X, 0f, player.Z + offset);
        // Two frames hold at least one physics step; a car that leaves the road goes back to the pool,
        // under its own type and template.
        drive.Host.Run(2);
        Assert.Equal(kept, manager.activeCars.Contains(car));
        Assert.Equal(kept, car.SceneObject.ActiveInHierarchy);
        Assert.False(car.IsDestroyed);
        // Single also requires exactly one pool for this type and index.
        VehiclePool idle = drive.World.FindComponent<VehicleSpawner>()!.pooleds.Single(p => p.vehicleType == car.VehicleType && p.vehicleIndex == car.VehicleIndex);
        Assert.Equal(!kept, idle.list.Contains(car.SceneObject));
    }

    [Fact]
    public void ACarSlowsToATenthBehindAnotherAndTakesThreeSecondsToRecover()
    {
        var drive = Traffic();
        DrivingManager manager = drive.Manager;
        manager.spawnInterval = 1000f;
        float z = drive.Player.Node.Position.Z;
        // Two cars alone in the outer lane, the second close behind the first.
        foreach (Vehicle other in manager.activeCars.Skip(2)) other.Node.Position += new Vector3(0f, 0f, 400f);
        Vehicle front = manager.activeCars[0], back = manager.activeCars[1];
        front.Node.Position = new Vector3(RoadLook.LaneCentre(0), 0f, z + 80f);
        // Within the look-ahead ray's reach of the car in front.
        back.Node.Position = new Vector3(RoadLook.LaneCentre(0), 0f, z + 80f - VehicleMovement.LookAheadDistance);

        drive.Host.RunSeconds(0.3f);
        Assert.True(back.VehicleMovement!.slowingDown);
        Assert.Equal(0.1f, back.VehicleMovement.MoveTimeScale, 2);

        // With the car in front gone from the ray's reach, recovery can begin.
        front.Node.Position += new Vector3(0f, 0f, 300f);
        drive.Host.RunSeconds(1.5f);
        // Halfway through three seconds, an even climb from 0.1 to 1 would stand at 0.55.
        Assert.InRange(back.VehicleMovement.MoveTimeScale, 0.3f, 0.7f);
        drive.Host.RunSeconds(1.6f);
        Assert.Equal(1f, back.VehicleMovement.MoveTimeScale, 2);
    }

    [Fact]
    public void TrafficKeepsComingAfterTheDriveEndsUntilThePlayerLeaves()
    {
        var drive = new DrivingFixture(traffic: true).Start().Drive(length: 20f);
        var ends = new List<bool>();
        ActionManager.DrivingEnded += (_, done) => ends.Add(done);
        Assert.True(drive.Host.RunUntil(() => ends.Count > 0, 300));
        int spawned = 0;
        // Returning null means that requests are counted but no car joins the road.
        ActionManager.GetVehicle += (_, _, _, _) => { spawned++; return null; };
        // The counting answer replaces the pool's; the manager still asks.
        drive.Host.RunSeconds(3.1f);
        // Two or three, depending on where the spawn timer stood when counting began.
        Assert.InRange(spawned, 2, 3);

        ActionManager.SceneChanged.Raise(SceneType.Main, null);
        Assert.Empty(drive.Manager.activeCars);
        // A timer still running would go on adding to the count during these two seconds.
        drive.Host.RunSeconds(2f);
        Assert.InRange(spawned, 2, 3);
    }
}
