/*
 * Compares the world's indexed queries with a plain loop over every collider, and checks the tree
 * behind them for balance, stored box size and allocations. Scatter fills a world with mixed
 * shapes, and AssertSameAsScan then fires random rays, spheres and boxes at both sides. Random
 * generators have fixed seeds and are passed along, so each run repeats the same scene and
 * queries; adding or reordering a draw changes everything after it.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>The index must answer exactly what a scan of every collider answers, through inserts,
/// moves and removals, and allocate nothing per query.</summary>
public sealed class SpatialIndexTests
{
    /// <summary>
    /// Cycles through four shapes by index, with random layer, place and turn. The list comes back
    /// in creation order, which the overlap comparisons depend on.
    /// </summary>
    private static List<Collider> Scatter(World world, Random random, int count)
    {
        var all = new List<Collider>(count);
        for (int i = 0; i < count; i++)
        {
            SceneObject obj = world.CreateObject($"c{i}");
            obj.Layer = random.Next(4) switch { 0 => Layers.State, 1 => Layers.Road, 2 => Layers.Vehicle, _ => Layers.RoadPoint };
            obj.Node.Position = new Vector3(random.NextSingle() * 400 - 200, random.NextSingle() * 10, random.NextSingle() * 400 - 200);
            obj.Node.EulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
            switch (i % 4)
            {
                case 0:
                    obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f + random.NextSingle() * 4, 0.5f + random.NextSingle(), 0.5f + random.NextSingle() * 4);
                    break;
                case 1:
                    obj.AddComponent<SphereCollider>().Radius = 0.2f + random.NextSingle() * 2;
                    break;
                case 2:
                    CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.3f + random.NextSingle();
                    capsule.Height = 1 + random.NextSingle() * 4;
                    capsule.Direction = (CapsuleAxis)random.Next(3);
                    break;
                default:
                    PolygonPrismCollider prism = obj.AddComponent<PolygonPrismCollider>();
                    float s = 1 + random.NextSingle() * 5;
                    // The third point pulls the east side in to 0.3 s, making the outline concave.
                    // The lake, x -0.5 s to -0.2 s, lies wholly inside it, so the prisms exercise
                    // both notches and holes.
                    Vector2[] outline = [new(-s, -s), new(s, -s), new(s * 0.3f, 0), new(s, s), new(-s, s)];
                    Vector2[] lake = [new(-s * 0.5f, -s * 0.2f), new(-s * 0.2f, -s * 0.2f), new(-s * 0.2f, s * 0.2f), new(-s * 0.5f, s * 0.2f)];
                    prism.SetOutline(outline, lake);
                    prism.Top = random.NextSingle() * 2;
                    break;
            }
            obj.AddComponent<Marker>().Index = i;
            // The collider was added first, so it is component 0. Adding the marker before it
            // would make the cast yield null and throw here.
            all.Add(obj.Components[0] as Collider ?? throw new InvalidOperationException());
        }
        return all;
    }

    private sealed class Marker : Component
    {
        public int Index;
    }

    /// <summary>
    /// The list must hold live colliders in the order they were enabled; destroyed ones have to be
    /// left out by the caller, while switched-off ones may stay.
    /// </summary>
    private static void AssertSameAsScan(PhysicsWorld physics, IReadOnlyList<Collider> all, Random random, int queries)
    {
        var found = new List<Collider>();
        var expected = new List<Collider>();
        for (int q = 0; q < queries; q++)
        {
            // Origins range over -220 to 220, a little beyond the -200 to 200 of the scattered
            // centres, so queries at and past the rim are covered too.
            var origin = new Vector3(random.NextSingle() * 440 - 220, 20, random.NextSingle() * 440 - 220);
            // The y part is never positive, so rays run level or downwards from y = 20 towards the
            // colliders.
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -random.NextSingle(), random.NextSingle() - 0.5f));
            int mask = random.Next(2) == 0 ? Layers.Everything : Layers.GetMask("Vehicle", "State");
            var ray = new Ray(origin, direction);

            Collider? nearest = null;
            float best = float.PositiveInfinity;
            foreach (Collider c in all)
            {
                if (!c.IsActiveAndEnabled || !Layers.InMask(c.Layer, mask)) continue;
                // The strict comparison keeps the earlier collider when two distances are equal.
                if (c.Raycast(ray, out RaycastHit h) && h.Distance < best) { best = h.Distance; nearest = c; }
            }
            bool hit = physics.Raycast(ray, out RaycastHit result, float.PositiveInfinity, mask);
            Assert.Equal(nearest is not null, hit);
            if (hit)
            {
                Assert.Equal(best, result.Distance, 1e-4f);
                Assert.Same(nearest, result.Collider);
            }

            Vector3 centre = origin with { Y = random.NextSingle() * 10 };
            float radius = random.NextSingle() * 12;
            expected.Clear();
            foreach (Collider c in all)
            {
                if (c.IsActiveAndEnabled && c.OverlapsSphere(centre, radius)) expected.Add(c);
            }
            physics.OverlapSphere(centre, radius, found);
            // Compares order as well as content, so overlaps must come back in enabling order. The
            // list is reused, so each query must also replace what the last one left in it.
            Assert.Equal(expected, found);

            var half = new Vector3(random.NextSingle() * 8, random.NextSingle() * 3, random.NextSingle() * 8);
            // Angles here are in radians: up to 6 of yaw, nearly a full turn, and half a radian of
            // pitch either way.
            Quaternion turn = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() - 0.5f, 0);
            expected.Clear();
            foreach (Collider c in all)
            {
                if (c.IsActiveAndEnabled && c.OverlapsBox(centre, half, turn)) expected.Add(c);
            }
            physics.OverlapBox(centre, half, turn, found);
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void QueriesAgreeWithAScanThroughMovesAndRemovals()
    {
        var host = new HeadlessHost();
        var random = new Random(1234);
        List<Collider> all = Scatter(host.World, random, 2000);
        PhysicsWorld physics = host.World.Physics;

        AssertSameAsScan(physics, all, random, 150);
        physics.ValidateIndex();
        // With two children per node, 2000 leaves need at least 11 levels, since 2^11 = 2048. The
        // upper limit leaves slack but rejects a tree that has sunk into a long chain.
        Assert.InRange(physics.IndexHeight, 10, 30);

        // Move a quarter of them, some far, some a little; switch some off; destroy some.
        for (int i = 0; i < all.Count; i += 4) all[i].Node.Position += new Vector3(random.NextSingle() * 100 - 50, 0, random.NextSingle() * 2);
        // Switched-off colliders stay in the kept list unless destroyed below, so the scan skips
        // them by their state and the index must do the same.
        for (int i = 1; i < all.Count; i += 9) all[i].SceneObject.SetActive(false);
        var kept = new List<Collider>();
        for (int i = 0; i < all.Count; i++)
        {
            // The strides overlap on purpose of coverage: index 28 is moved, switched off and then
            // destroyed.
            if (i % 13 == 2) all[i].SceneObject.Destroy();
            else kept.Add(all[i]);
        }
        host.Step();

        AssertSameAsScan(physics, kept, random, 150);
        physics.ValidateIndex();
    }

    [Fact]
    public void AColliderDrivenByItsNodeIsRarelyReinsertedAndAJumpDoesNotStretchItsBox()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        SceneObject truck = host.World.CreateObject("truck");
        BoxCollider box = truck.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 2f);
        box.IsTrigger = true;
        host.Step();
        // Reads the private field by its name, so renaming it in PhysicsWorld breaks this test at
        // run time, not at compile time.
        var tree = (AabbTree)typeof(PhysicsWorld).GetField("tree", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(host.World.Physics)!;

        // A truck's pace: 0.05 a step for four seconds, along z.
        int reinserted = 0;
        Aabb was = tree.BoxOf(box.Leaf);
        for (int step = 0; step < 200; step++)
        {
            truck.Node.Position += new Vector3(0f, 0f, 0.05f);
            host.Step();
            Aabb now = tree.BoxOf(box.Leaf);
            // The stored box must enclose the collider's synced bounds after every step, or
            // queries could pass it by.
            Assert.True(now.Contains(box.SyncedBounds));
            // A changed stored box is taken as the sign of a reinsertion; the tree itself is not
            // asked.
            if (now.Min != was.Min || now.Max != was.Max) reinserted++;
            was = now;
        }
        // The truck covers 200 x 0.05 = 10 units. At least one change shows the box does follow;
        // at most 15 means one lasts about 13 steps on average.
        Assert.InRange(reinserted, 1, 15);

        truck.Node.Position += new Vector3(0f, 0f, 1000f);
        host.Step();
        Aabb after = tree.BoxOf(box.Leaf);
        Assert.True(after.Contains(box.SyncedBounds));
        // The collider is 2 long, so the stored box may carry some margin, but must not grow with
        // the 1000-unit jump or span the path between.
        Assert.InRange(after.Size.Z, 2f, 6f);
    }

    [Fact]
    public void AGridPlacedRowByRowStaysBalanced()
    {
        // Sorted insertion is the worst case for a tree that only appends: it must rotate as it grows.
        var host = new HeadlessHost();
        var all = new List<Collider>();
        for (int x = 0; x < 70; x++)
        {
            for (int z = 0; z < 70; z++)
            {
                SceneObject obj = host.World.CreateObject($"tile{x}-{z}");
                obj.Node.Position = new Vector3(x * 2, 0, z * 2);
                all.Add(obj.AddComponent<BoxCollider>());
            }
        }
        PhysicsWorld physics = host.World.Physics;
        // Tiles stand 2 apart, so x 40.2 and z 60.3 fall just off the centre of tile 20-30, at
        // (40, 60).
        Assert.True(physics.Raycast(new Vector3(40.2f, 5, 60.3f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal("tile20-30", hit.SceneObject.Name);
        physics.ValidateIndex();
        // There are 70 x 70 = 4900 tiles, between 2^12 = 4096 and 2^13 = 8192, so a balanced
        // binary tree is about 13 levels high.
        Assert.InRange(physics.IndexHeight, 12, 26);
        AssertSameAsScan(physics, all, new Random(5), 40);
    }

    [Fact]
    public void SteadyQueriesAllocateNothing()
    {
        var host = new HeadlessHost();
        var random = new Random(99);
        List<Collider> all = Scatter(host.World, random, 500);
        PhysicsWorld physics = host.World.Physics;
        // Room for 600 exceeds the 500 colliders, so the lists never grow and add allocations of
        // their own.
        var found = new List<Collider>(600);
        var hits = new List<RaycastHit>(600);
        var ray = new Ray(new Vector3(-200, 5, -200), Vector3.Normalize(new Vector3(1, 0, 1)));

        void Queries()
        {
            physics.Raycast(ray, out _);
            physics.RaycastAll(ray, hits);
            physics.OverlapSphere(new Vector3(0, 2, 0), 60f, found);
            physics.OverlapBox(new Vector3(10, 2, 10), new Vector3(40, 5, 40), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0), found);
            physics.CheckSphere(Vector3.Zero, 3f);
        }

        // A first round outside the measurement takes one-time costs such as compilation, and the
        // check after it shows that the last overlap really found something.
        Queries();
        Assert.NotEmpty(found);
        // The counter covers this thread alone, so tests running in parallel do not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Moving bodies and their contacts, step after step, allocate nothing either.
        SceneObject truck = host.World.CreateObject("truck");
        truck.AddComponent<RigidBody>().Velocity = new Vector3(3, 0, 3);
        truck.AddComponent<BoxCollider>().IsTrigger = true;
        truck.Node.Position = new Vector3(-100, 2, -100);
        // The first 30 steps warm up the moving body's path; only the following 30 are measured.
        host.Run(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        GC.KeepAlive(all);
    }
}
