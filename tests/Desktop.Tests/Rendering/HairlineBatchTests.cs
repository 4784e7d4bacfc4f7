/*
 * Checks the vertex and index data HairlineBatch builds from LineRenderers, and when it builds
 * them again. Frame plays one frame: Begin, Add for each line, then Prepare, whose result tells
 * whether the buffer was rebuilt. The tests keep one batch across frames, since a rebuild is
 * judged against what the frame before held.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class HairlineBatchTests
{
    /// <summary>
    /// Points are local to the node, so the node's position has to be added to get the world
    /// positions the tests expect.
    /// </summary>
    private static LineRenderer Line(World world, Vector3 at, bool loop, int decalLayer, params Vector3[] points)
    {
        SceneObject obj = world.CreateObject("Line");
        obj.Node.Position = at;
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Hairline = true;
        line.Static = true;
        line.Loop = loop;
        line.DecalLayer = decalLayer;
        line.Color = Color.Black;
        line.SetPositions(points);
        return line;
    }

    private static readonly Vector3[] Triangle = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)];

    private static bool Frame(HairlineBatch batch, params LineRenderer[] lines)
    {
        batch.Begin();
        foreach (LineRenderer line in lines) batch.Add(line);
        return batch.Prepare();
    }

    [Fact]
    public void Lines_go_into_the_buffer_in_world_space_layer_by_layer_a_loop_closing_on_its_first_point()
    {
        var world = new World();
        // Added first but on the higher layer, so the expected order can only come from sorting by
        // layer.
        LineRenderer upper = Line(world, new Vector3(10, 0, 0), loop: true, decalLayer: 2, Triangle);
        LineRenderer lower = Line(world, new Vector3(0, 5, 0), loop: false, decalLayer: 1, Triangle);
        var batch = new HairlineBatch();

        Assert.True(Frame(batch, upper, lower));

        // The lower layer first: its open line has two segments, the loop three.
        Assert.Equal([new(0, 5, 0), new(1, 5, 0), new(0, 5, 1), new(10, 0, 0), new(11, 0, 0), new(10, 0, 1)], batch.Positions.ToArray());
        // Index pairs, one per segment. The open line uses vertices 0 to 2 (0-1, 1-2); the loop's
        // start at 3 (3-4, 4-5) and 5-3 closes it without a repeated vertex.
        Assert.Equal([0u, 1, 1, 2, 3, 4, 4, 5, 5, 3], batch.Indices.ToArray());
        Assert.All(batch.Colors.ToArray(), c => Assert.Equal(MergedBatches.Pack(Color.Black), c));
    }

    /// <summary>
    /// Each entry changes one property away from what the test sets up. "world space" counts on the
    /// line standing off the origin, where local and world points differ.
    /// </summary>
    public static TheoryData<string, Action<LineRenderer>> Changes => new()
    {
        { "points", l => l.SetPosition(1, new Vector3(2, 0, 0)) },
        { "colour", l => l.Color = Color.White },
        { "loop", l => l.Loop = false },
        { "decal layer", l => l.DecalLayer = 2 },
        { "placement", l => l.Node.Position += Vector3.UnitX },
        { "world space", l => l.UseWorldSpace = true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_buffer_is_rebuilt_when_a_line_changes_and_only_then(string change, Action<LineRenderer> apply)
    {
        var world = new World();
        LineRenderer a = Line(world, Vector3.Zero, loop: true, decalLayer: 1, Triangle);
        LineRenderer b = Line(world, Vector3.One, loop: true, decalLayer: 1, Triangle);
        var batch = new HairlineBatch();
        Frame(batch, a, b);
        // Set again to where it is: not a change.
        b.Node.Position = Vector3.One;

        Assert.False(Frame(batch, a, b));
        apply(b);
        // The first frame after the change rebuilds; the next must not, which shows the new state
        // was remembered.
        Assert.True(Frame(batch, a, b), change);
        Assert.False(Frame(batch, a, b), change);
    }

    [Fact]
    public void A_line_left_out_added_or_the_order_changed_rebuilds_and_a_steady_frame_allocates_nothing()
    {
        var world = new World();
        LineRenderer a = Line(world, Vector3.Zero, loop: true, decalLayer: 1, Triangle);
        LineRenderer b = Line(world, Vector3.One, loop: true, decalLayer: 1, Triangle);
        var batch = new HairlineBatch();
        Frame(batch, a, b);

        // The lines themselves stay untouched from here on; only which ones are added, and in what
        // order, differs from the frame before.
        Assert.True(Frame(batch, a));
        Assert.True(Frame(batch, a, b));
        Assert.True(Frame(batch, b, a));
        // Two triangles of three points: a rebuild replaces the old contents instead of adding to
        // them.
        Assert.Equal(6, batch.Positions.Length);
        // One array for all the frames: passing the lines singly would allocate a params array on
        // each call and spoil the count.
        LineRenderer[] steady = [b, a];
        Frame(batch, steady);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame(batch, steady);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
