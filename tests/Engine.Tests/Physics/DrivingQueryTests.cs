using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Engine.Tests.Physics.PhysicsScene;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>What the driving scene relies on: a free-spot box test against traffic and a look-ahead
/// ray against vehicles and the player.</summary>
public sealed class DrivingQueryTests
{
    private static readonly Vector3 SpotHalfExtents = new(2.5f, 0.5f, 12.5f);

    [Fact]
    public void BoxOverlapFindsACarInTheLaneThenAFreeSpotFurtherAhead()
    {
        HeadlessHost host = NewHost();
        PhysicsWorld physics = host.World.Physics;
        int vehicles = Layers.GetMask("Vehicle");
        // Lane centred on x = 2.5. One car sits in it at z = 60; another in the next lane, and a
        // decoration in this lane on a layer the test does not look at.
        BoxCollider car = Box(host.World, "car", new Vector3(2.5f, 0.5f, 60f), new Vector3(2f, 1.5f, 4.5f), Layers.Vehicle);
        Box(host.World, "car-other-lane", new Vector3(-2.5f, 0.5f, 75f), new Vector3(2f, 1.5f, 4.5f), Layers.Vehicle);
        Box(host.World, "tree", new Vector3(2.5f, 0.5f, 80f), new Vector3(1f, 4f, 1f), Layers.Decoration);

        var found = new List<Collider>();
        float z = 50f;
        Assert.Equal(1, physics.OverlapBox(new Vector3(2.5f, 0, z), SpotHalfExtents, Quaternion.Identity, found, vehicles));
        Assert.Same(car, found[0]);

        int tries = 0;
        while (physics.CheckBox(new Vector3(2.5f, 0, z), SpotHalfExtents, Quaternion.Identity, vehicles) && tries++ < 20) z += 7.5f;

        // Spots reach 12.5 either way: up to 72.5 they overlap the car (57.75..62.25 along z); 80 is
        // the first free one, and the tree standing there is on a layer the test does not look at.
        Assert.Equal(80f, z);
        Assert.Equal(0, physics.OverlapBox(new Vector3(2.5f, 0, z), SpotHalfExtents, found, vehicles));
        Assert.Empty(found);
    }

    [Fact]
    public void ACarPlacedThisFrameBlocksTheNextSpotAtOnce()
    {
        HeadlessHost host = NewHost();
        PhysicsWorld physics = host.World.Physics;
        int vehicles = Layers.GetMask("Vehicle");
        BoxCollider car = Box(host.World, "car", new Vector3(0, 0.5f, 0), new Vector3(2f, 1.5f, 4.5f), Layers.Vehicle);

        // Moved after it was placed, with no frame in between: the query sees where it is now.
        car.Node.Position = new Vector3(2.5f, 0.5f, 30f);
        Assert.True(physics.CheckBox(new Vector3(2.5f, 0, 25f), SpotHalfExtents, Quaternion.Identity, vehicles));
        Assert.False(physics.CheckBox(new Vector3(0, 0, 0), new Vector3(0.5f), Quaternion.Identity, vehicles));
    }

    [Fact]
    public void LookAheadRaySeesVehiclesAndThePlayerOnlyWithinItsLength()
    {
        HeadlessHost host = NewHost();
        PhysicsWorld physics = host.World.Physics;
        int ahead = Layers.GetMask("Vehicle", "Player");
        Box(host.World, "road", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 200), Layers.Road);
        BoxCollider front = Box(host.World, "car-ahead", new Vector3(0, 0.5f, 8f), new Vector3(2f, 1.5f, 4.5f), Layers.Vehicle);

        var origin = new Vector3(0, 0.5f, 0);
        Assert.False(physics.Raycast(origin, Vector3.UnitZ, out _, 5f, ahead));
        Assert.True(physics.Raycast(origin, Vector3.UnitZ, out RaycastHit hit, 7.5f, ahead));
        Assert.Same(front, hit.Collider);
        Assert.Equal(5.75f, hit.Distance, 1e-4f);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The player is in front now; the car ahead is farther and the nearest wins.
        Box(host.World, "player", new Vector3(0, 0.5f, 4f), new Vector3(2f, 1.5f, 2f), Layers.Player);
        Assert.True(physics.Raycast(origin, Vector3.UnitZ, out hit, 7.5f, ahead));
        Assert.Equal("player", hit.SceneObject.Name);

        var all = new List<RaycastHit>();
        Assert.Equal(2, physics.RaycastAll(new Ray(origin, Vector3.UnitZ), all, 50f, ahead));
        Assert.Equal(new[] { "player", "car-ahead" }, all.Select(h => h.SceneObject.Name));
    }
}
