using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Engine.Tests.Physics.PhysicsScene;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>What the road network relies on: rays straight down onto state outlines and road surfaces,
/// and a sphere query that grows until it finds another road point.</summary>
public sealed class MapQueryTests
{
    private static (HeadlessHost Host, PolygonPrismCollider State) StateWithLake()
    {
        HeadlessHost host = NewHost();
        // A 20 x 20 state, 0.5 thick, with a lake (8..12) and an island in the lake (9.5..10.5).
        PolygonPrismCollider state = Prism(host.World, "Texas", 0f, 0.5f, Layers.State,
            Square(0, 0, 20, 20), Square(8, 8, 12, 12), Square(9.5f, 9.5f, 10.5f, 10.5f));
        // Road surface under everything, on another layer: a State-only ray must never report it.
        Box(host.World, "road", new Vector3(10, -1, 10), new Vector3(40, 0.2f, 40), Layers.Road);
        return (host, state);
    }

    [Theory]
    [InlineData(5f, 5f, true)]      // on the state
    [InlineData(10f, 8.5f, false)]  // over the lake
    [InlineData(11.9f, 11.9f, false)] // lake, near its corner
    [InlineData(10f, 10f, true)]    // the island in the lake
    [InlineData(25f, 5f, false)]    // outside the state
    [InlineData(0f, 10f, true)]     // exactly on the outer edge
    public void RayStraightDownHitsTheStateAndMissesThroughItsLake(float x, float z, bool hits)
    {
        (HeadlessHost host, PolygonPrismCollider state) = StateWithLake();
        var origin = new Vector3(x, 2f, z);

        bool hit = host.World.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit result, float.PositiveInfinity, Layers.GetMask("State"));

        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Same(state, result.Collider);
            Assert.Equal(1.5f, result.Distance, 1e-4f);
            Assert.Equal(new Vector3(x, 0.5f, z), result.Point);
            Assert.Equal(Vector3.UnitY, result.Normal);
        }
        else
        {
            // Through the lake the road below is still there for a ray that looks for it.
            Assert.True(host.World.Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit road, float.PositiveInfinity, Layers.GetMask("Road")));
            Assert.Equal("road", road.SceneObject.Name);
        }
    }

    [Fact]
    public void AStateOutlineFollowsItsNodeAndScale()
    {
        (HeadlessHost host, PolygonPrismCollider state) = StateWithLake();
        int mask = Layers.GetMask("State");
        state.Node.Position = new Vector3(100, 3, 0);
        state.Node.LocalScale = new Vector3(2, 1, 2);

        // Old spot is empty now; the new one spans 100..140 with the lake at 116..124.
        Assert.False(host.World.Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out _, float.PositiveInfinity, mask));
        Assert.True(host.World.Physics.Raycast(new Vector3(105, 10, 5), -Vector3.UnitY, out RaycastHit hit, float.PositiveInfinity, mask));
        Assert.Equal(3.5f, hit.Point.Y, 1e-4f);
        Assert.False(host.World.Physics.Raycast(new Vector3(117, 10, 17), -Vector3.UnitY, out _, float.PositiveInfinity, mask));

        // Turned a quarter about y: local x runs along world -z.
        state.Node.LocalScale = Vector3.One;
        state.Node.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(host.World.Physics.Raycast(new Vector3(105, 10, -5), -Vector3.UnitY, out _, float.PositiveInfinity, mask));
        Assert.False(host.World.Physics.Raycast(new Vector3(105, 10, 5), -Vector3.UnitY, out _, float.PositiveInfinity, mask));
    }

    [Fact]
    public void RaysHitTheSidesOfAnExtrudedOutline()
    {
        (HeadlessHost host, PolygonPrismCollider state) = StateWithLake();
        // Level with the slab, towards the west edge, and from inside the lake towards the lake shore.
        Assert.True(host.World.Physics.Raycast(new Vector3(-5, 0.25f, 5), Vector3.UnitX, out RaycastHit west));
        Assert.Same(state, west.Collider);
        Assert.Equal(5f, west.Distance, 1e-4f);
        Assert.Equal(-Vector3.UnitX, west.Normal);

        Assert.True(host.World.Physics.Raycast(new Vector3(10, 0.25f, 8.5f), -Vector3.UnitZ, out RaycastHit shore));
        Assert.Equal(0.5f, shore.Distance, 1e-4f);
        Assert.Equal(Vector3.UnitZ, shore.Normal);

        // A ray starting inside the slab does not report the state it starts in.
        Assert.False(host.World.Physics.Raycast(new Vector3(5, 0.25f, 5), -Vector3.UnitY, out _, 10f, Layers.GetMask("State")));
    }

    [Fact]
    public void GrowingSphereFindsNothingAtFiveAndTheNearestPointAtSixAndAHalf()
    {
        HeadlessHost host = NewHost();
        PhysicsWorld physics = host.World.Physics;
        var here = new Vector3(50, 0, 50);
        SphereCollider own = Sphere(host.World, "point-self", here, 0.1f, Layers.RoadPoint, trigger: true);
        // The nearest other road point's collider starts 6.2 units away; two more lie beyond.
        SphereCollider near = Sphere(host.World, "point-near", here + new Vector3(6.3f, 0, 0), 0.1f, Layers.RoadPoint, trigger: true);
        Sphere(host.World, "point-far", here + new Vector3(0, 0, -9f), 0.1f, Layers.RoadPoint, trigger: true);
        Sphere(host.World, "point-farther", here + new Vector3(-12f, 0, 0), 0.1f, Layers.RoadPoint, trigger: true);
        // A state surface under all of them is found too (any layer) and is not a road point.
        Prism(host.World, "state", -1f, -0.5f, Layers.State, Square(0, 0, 100, 100));

        var found = new List<Collider>();
        var others = new List<Collider>();
        float radius = 5f;
        int gathers = 0;
        while (true)
        {
            gathers++;
            physics.OverlapSphere(here, radius, found);
            others.Clear();
            foreach (Collider c in found)
            {
                if (c != own && c.SceneObject.Name.StartsWith("point", StringComparison.Ordinal)) others.Add(c);
            }
            if (others.Count > 0 || gathers > 20) break;
            radius += 0.5f;
        }

        Assert.Equal(6.5f, radius);
        Assert.Equal(4, gathers);
        Assert.Equal(new Collider[] { near }, others);
        Assert.Contains(found, c => c.SceneObject.Name == "state");
        Assert.Contains(own, found);
    }

    [Fact]
    public void OverlapResultsComeInEnablingOrderWhateverTheirPlaces()
    {
        HeadlessHost host = NewHost();
        var order = new List<Collider>();
        // Placed so that neither distance nor index layout matches the order of creation.
        float[] xs = [3f, -2f, 0.5f, -4f, 1.5f, 2.5f, -1f];
        foreach (float x in xs) order.Add(Sphere(host.World, $"p{x}", new Vector3(x, 0, x * 0.3f), 0.25f));

        var results = new List<Collider>();
        host.World.Physics.OverlapSphere(Vector3.Zero, 10f, results);
        Assert.Equal(order, results);

        host.World.Physics.OverlapBox(Vector3.Zero, new Vector3(10), results);
        Assert.Equal(order, results);

        // Disabling and enabling again keeps a collider's place.
        order[0].Enabled = false;
        order[0].Enabled = true;
        host.World.Physics.OverlapSphere(Vector3.Zero, 10f, results);
        Assert.Equal(order, results);
    }
}
