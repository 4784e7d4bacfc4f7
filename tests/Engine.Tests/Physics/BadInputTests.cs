/*
 * Feeds the physics world degenerate polygons, non-finite or negative collider shapes, and
 * malformed queries. In these cases the bad item must simply find or be nothing, and the captured
 * log must hold exactly one line about it however often it is met. The scenes are arranged so that
 * a valid shape or query would have hit something, which keeps an empty answer meaningful. Other
 * tests show that mending an outline restores its collider, that harmless outlines draw no
 * warning, and that a non-finite position leaves a collider in place.
 */
using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Engine.Tests.Physics.PhysicsScene;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>Unusable shapes and queries answer "nothing there", never throw, and are named once.</summary>
[Collection(OnceWarningsCollection.Name)]
public sealed class BadInputTests : LogCapturingTest
{
    private MemoryLogSink sink => Sink;

    /// <summary>
    /// The first ring is the outline and later rings are holes. The repeat case has four entries
    /// but only two distinct points; the bow tie's edges cross at (5, 5); the fold runs up to (10,
    /// 10) and back down the same edge to (10, 5).
    /// </summary>
    public static TheoryData<string, Vector2[][]> DegenerateOutlines => new()
    {
        { "two points", [[new(0, 0), new(10, 0)]] },
        { "three with a repeat", [[new(0, 0), new(10, 0), new(10, 0), new(0, 0)]] },
        { "collinear", [[new(0, 0), new(5, 0), new(10, 0)]] },
        { "bow tie", [[new(0, 0), new(10, 10), new(10, 0), new(0, 10)]] },
        { "folds back", [[new(0, 0), new(10, 0), new(10, 10), new(10, 5)]] },
        { "hole crossing the outline", [[new(0, 0), new(10, 0), new(10, 10), new(0, 10)], [new(5, 5), new(15, 5), new(15, 6), new(5, 6)]] },
        { "non-finite point", [[new(0, 0), new(10, 0), new(float.NaN, 10)]] },
        { "no rings", [] },
    };

    [Theory]
    [MemberData(nameof(DegenerateOutlines))]
    public void ADegeneratePolygonAnswersNoHitAndIsNamedOnce(string name, Vector2[][] rings)
    {
        HeadlessHost host = NewHost();
        SceneObject obj = host.World.CreateObject($"bad-state-{name}");
        obj.Layer = Layers.State;
        PolygonPrismCollider prism = obj.AddComponent<PolygonPrismCollider>();
        prism.SetRings(rings);

        PhysicsWorld physics = host.World.Physics;
        var results = new List<Collider>();
        // Queries and steps are repeated so that both get several chances to report the shape
        // again; the single log line is checked only afterwards.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(physics.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out _));
            Assert.Equal(0, physics.OverlapSphere(new Vector3(5, 0, 5), 20f, results));
            Assert.Equal(0, physics.OverlapBox(new Vector3(5, 0, 5), new Vector3(20), results));
            host.Step();
        }
        Assert.False(prism.IsUsable);
        // The case name is part of the object name, so the search finds this collider's own
        // message.
        Assert.Single(sink.Lines, l => l.Message.Contains($"'bad-state-{name}'", StringComparison.Ordinal));

        // Mending the outline brings it back.
        prism.SetOutline(Square(0, 0, 10, 10));
        // No step runs after the mending, so the query itself must see the new outline. The ray at
        // x 2, z 1 falls inside the 10 by 10 square.
        Assert.True(physics.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(prism, hit.Collider);
    }

    [Fact]
    public void AClosingPointAndAHoleInsideAreFine()
    {
        HeadlessHost host = NewHost();
        // The last point repeats the first. That closing point must not count as a degenerate
        // edge.
        Vector2[] closed = [new(0, 0), new(10, 0), new(10, 10), new(0, 10), new(0, 0)];
        PolygonPrismCollider prism = Prism(host.World, "ok", 0, 1, Layers.State, closed, Square(4, 4, 6, 6));
        Assert.True(prism.IsUsable);
        Assert.Empty(sink.Lines.Select(l => l.Message));
    }

    public static TheoryData<string> BadShapes => new() { "sphere radius NaN", "box size infinite", "capsule radius negative", "centre NaN" };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void ColliderWithNonFiniteValuesTakesNoPart(string which)
    {
        HeadlessHost host = NewHost();
        World world = host.World;
        Collider bad = which switch
        {
            "sphere radius NaN" => Sphere(world, "bad", Vector3.Zero, float.NaN),
            "box size infinite" => Box(world, "bad", Vector3.Zero, new Vector3(1, float.PositiveInfinity, 1)),
            "capsule radius negative" => Capsule(world, "bad", Vector3.Zero, -1f, 2f),
            _ => Box(world, "bad", Vector3.Zero, Vector3.One),
        };
        // The fallback above builds a valid box, which turns bad only here, after the collider has
        // been created.
        if (which == "centre NaN") bad.Center = new Vector3(float.NaN, 0, 0);
        // Lies below the bad collider on the same ray, so a bad one that still took part would be
        // hit first.
        SphereCollider good = Sphere(world, "good", new Vector3(0, -5, 0), 1f);

        Assert.True(world.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(good, hit.Collider);
        var results = new List<Collider>();
        // The call fills the list and returns the count before Take is enumerated, so the
        // comparison covers just the hits reported. The good sphere's nearest point is 4 from the
        // origin, well within 6.
        Assert.Equal(new Collider[] { good }, results.Take(world.Physics.OverlapSphere(Vector3.Zero, 6f, results)));
        host.Run(2);
        Assert.Single(sink.Lines, l => l.Message.Contains("'bad'", StringComparison.Ordinal));
    }

    public static TheoryData<string> BadQueries => new()
    {
        "zero direction", "NaN direction", "NaN origin", "infinite origin", "NaN length", "negative length",
        "NaN sphere centre", "NaN radius", "negative radius", "infinite box", "NaN orientation",
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void BadQueriesFindNothingAndDoNotThrow(string which)
    {
        HeadlessHost host = NewHost();
        PhysicsWorld physics = host.World.Physics;
        // A slab around the origin that these rays and volumes would meet if their one bad value
        // were valid.
        Box(host.World, "ground", Vector3.Zero, new Vector3(100, 1, 100));
        var results = new List<Collider>();
        var hits = new List<RaycastHit>();
        Vector3 nan = new(float.NaN, 0, 0);

        // Calls that return a count are compared with 0, so every case comes down to whether
        // anything was found.
        bool Query() => which switch
        {
            "zero direction" => physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, out _),
            "NaN direction" => physics.Raycast(new Vector3(0, 5, 0), nan, out _),
            "NaN origin" => physics.Raycast(nan, -Vector3.UnitY, out _),
            "infinite origin" => physics.RaycastAll(new Ray(new Vector3(0, float.PositiveInfinity, 0), -Vector3.UnitY), hits) > 0,
            "NaN length" => physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, float.NaN),
            "negative length" => physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, -1f),
            "NaN sphere centre" => physics.OverlapSphere(nan, 1f, results) > 0,
            "NaN radius" => physics.CheckSphere(Vector3.Zero, float.NaN),
            "negative radius" => physics.OverlapSphere(Vector3.Zero, -1f, results) > 0,
            "infinite box" => physics.OverlapBox(Vector3.Zero, new Vector3(float.PositiveInfinity), results) > 0,
            _ => physics.CheckBox(Vector3.Zero, Vector3.One, new Quaternion(float.NaN, 0, 0, 1)),
        };

        Assert.False(Query());
        Assert.False(Query());
        Assert.Empty(results);
        Assert.Empty(hits);
        // Named once, however often the same bad query comes.
        Assert.Single(sink.Lines);
        Assert.Equal("Physics", sink.Lines[0].Category);
    }

    [Fact]
    public void ANonFinitePlacementIsRefusedAndTheColliderStaysWhereItWas()
    {
        HeadlessHost host = NewHost();
        BoxCollider box = Box(host.World, "car", new Vector3(0, 0, 10), Vector3.One);
        box.Node.Position = new Vector3(float.NaN, 0, 0);
        // Aimed at the old place, z 10: a hit means that the NaN position did not reach the
        // collider.
        Assert.True(host.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(box, hit.Collider);
    }
}
