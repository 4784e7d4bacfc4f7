/*
 * Pins down how scene nodes combine local position, rotation and scale with their parents, and
 * what parent changes do to placement, sibling order and component steps. Most node tests build
 * detached objects, so they need no world, and compare results within a small tolerance. Tests
 * that involve component steps load a level through Worlds and read the per-thread Trace, which
 * has to be started before the level is built. Separate classes cover the Euler and look-rotation
 * maths and the joining of a detached tree to a world.
 */
using System.Numerics;

namespace Quorvane.Engine.Tests.Scene;

public sealed class NodeTests
{
    /// <summary>
    /// An absolute bound, not scaled by the size of the values, so test data should stay near the
    /// origin where float rounding is far smaller.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < Tolerance, $"M{r + 1}{c + 1}: expected {expected[r, c]}, got {actual[r, c]}\n{expected}\n{actual}");
        }
    }

    private static SceneObject Obj(string name) => SceneObject.CreateDetached(name);

    /// <summary>
    /// Non-uniform parent scales are paired with quarter turns and an unrotated child. Other angles
    /// could give a sheared local matrix, which position, rotation and scale cannot express. In the
    /// third row the parent's yaw of 90 swaps X and Z, so to keep a world scale of one the child's
    /// local scale must become (1, 1, 0.5); dividing component by component would give (0.5, 1, 1)
    /// and fail.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Parents => new()
    {
        // parent position, parent euler angles, parent scale, child position, child euler angles, child scale
        { new Vector3(5, 0, 0), Vector3.Zero, Vector3.One, new Vector3(1, 2, 3), Vector3.Zero, Vector3.One },
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2), new Vector3(-4, 1, 7), new Vector3(0, 30, 0), Vector3.One },
        { new Vector3(0, 1, 0), new Vector3(0, 90, 0), new Vector3(2, 1, 1), new Vector3(3, 0, 0), Vector3.Zero, Vector3.One },
        { new Vector3(-2, 0, 4), new Vector3(90, 0, 0), new Vector3(1, 3, 1), new Vector3(0, 5, 0), Vector3.Zero, new Vector3(2, 1, 1) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 180), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1, 1, 1), new Vector3(10, 20, 30), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void ReparentingKeepsTheWholeWorldPlacementUnderRotatedAndScaledParents(Vector3 pPos, Vector3 pEuler, Vector3 pScale, Vector3 cPos, Vector3 cEuler, Vector3 cScale)
    {
        SceneObject parent = Obj("parent");
        parent.Node.LocalPosition = pPos;
        parent.Node.LocalEulerAngles = pEuler;
        parent.Node.LocalScale = pScale;
        SceneObject child = Obj("child");
        child.Node.LocalPosition = cPos;
        child.Node.LocalEulerAngles = cEuler;
        child.Node.LocalScale = cScale;
        // The child has no parent yet, so this matrix comes from its local values alone and serves
        // as the reference for both moves below.
        Matrix4x4 before = child.Node.LocalToWorld;

        child.Node.SetParent(parent.Node, keepWorldPlacement: true);
        Near(before, child.Node.LocalToWorld);

        child.Node.SetParent(null, keepWorldPlacement: true);
        Near(before, child.Node.LocalToWorld);
        // Back at the top, local and world scale are the same thing, so any error picked up on the
        // way in and out shows here directly.
        Near(cScale, child.Node.LocalScale);
    }

    [Fact]
    public void ReparentingWithoutKeepingPlacementKeepsTheLocalValues()
    {
        SceneObject parent = Obj("parent");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 90, 0);
        SceneObject child = Obj("child");
        child.Node.LocalPosition = new Vector3(0, 0, 1);

        child.Node.SetParent(parent.Node, keepWorldPlacement: false);
        Near(new Vector3(0, 0, 1), child.Node.LocalPosition);
        Near(new Vector3(11, 0, 0), child.Node.Position); // +Z turned 90 degrees about Y is +X
    }

    [Fact]
    public void WorldPlacementFollowsAParentMovedAfterTheChildWasRead()
    {
        SceneObject root = Obj("root");
        SceneObject mid = root.CreateChild("mid", new Vector3(0, 1, 0));
        SceneObject leaf = mid.CreateChild("leaf", new Vector3(0, 0, 2));
        Near(new Vector3(0, 1, 2), leaf.Node.Position);
        // Read after the position, so the leaf's world values are already computed and the move of
        // the root, two levels up, has to make them stale.
        int version = leaf.Node.Version;

        root.Node.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 2), leaf.Node.Position);
        Assert.NotEqual(version, leaf.Node.Version);

        root.Node.LocalEulerAngles = new Vector3(0, 90, 0);
        root.Node.LocalScale = new Vector3(2, 2, 2);
        // The leaf sits at (0, 1, 2) in root space; scaling by 2 gives (0, 2, 4), the yaw of 90
        // turns that to (4, 2, 0), and the root position adds 5 to X.
        Near(new Vector3(5 + 4, 2, 0), leaf.Node.Position);
        Near(leaf.Node.TransformPoint(Vector3.Zero), leaf.Node.Position);
        Near(Vector3.Zero, leaf.Node.InverseTransformPoint(leaf.Node.Position));

        // Setting a world position under the moved parent lands exactly there.
        leaf.Node.Position = new Vector3(1, 1, 1);
        Near(new Vector3(1, 1, 1), leaf.Node.Position);
    }

    [Fact]
    public void WorldRotationSetUnderARotatedParentIsTheRotationRead()
    {
        SceneObject parent = Obj("parent");
        parent.Node.LocalEulerAngles = new Vector3(0, 45, 0);
        SceneObject child = parent.CreateChild("child");
        Quaternion target = NodeMath.FromEulerDegrees(new Vector3(10, 20, 30));
        child.Node.Rotation = target;
        // The absolute value is needed because q and -q are the same rotation. A limit of 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(target, child.Node.Rotation)) > 0.9999f);
    }

    [Fact]
    public void ZeroOrNonFiniteValuesDoNotPoisonThePlacement()
    {
        SceneObject obj = Obj("obj");
        obj.Node.LocalEulerAngles = new Vector3(0, 90, 0);
        Quaternion before = obj.Node.LocalRotation;
        obj.Node.LocalRotation = default;
        // The two halves are judged separately: the position is taken although the rotation beside
        // it is rejected. That is why (1, 2, 3) is expected below, after the infinite position has
        // been ignored as well.
        obj.Node.SetLocalPositionAndRotation(new Vector3(1, 2, 3), new Quaternion(float.NaN, 0, 0, 1));
        obj.Node.LocalPosition = new Vector3(float.PositiveInfinity, 0, 0);
        Assert.Equal(before, obj.Node.LocalRotation);
        Assert.Equal(new Vector3(1, 2, 3), obj.Node.LocalPosition);
        Assert.True(float.IsFinite(obj.Node.LocalToWorld.M11));
    }

    [Fact]
    public void ANodeCannotBecomeTheChildOfItsOwnDescendant()
    {
        SceneObject a = Obj("a");
        SceneObject b = a.CreateChild("b");
        // The request is refused without an exception and both links stay as they were. A loop
        // here would leave any walk up the parents without an end.
        a.Node.SetParent(b.Node);
        Assert.Null(a.Node.Parent);
        Assert.Same(a.Node, b.Node.Parent);
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndSiblingIndexMovesThem()
    {
        SceneObject parent = Obj("p");
        SceneObject a = parent.CreateChild("a"), b = parent.CreateChild("b"), c = parent.CreateChild("c");
        // Moving "c" to the front shifts the others back by one, so "b" goes from index 1 to 2.
        c.Node.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, parent.Node.Children.Select(n => n.SceneObject.Name));
        Assert.Equal(2, b.Node.SiblingIndex);
        Assert.Same(b.Node, parent.Node.Find("b"));
        Assert.True(a.Node.IsChildOf(parent.Node));
    }

    [Fact]
    public void MovingAnActiveObjectUnderAnInactiveParentDisablesItsComponents()
    {
        List<string> trace = Trace.Start();
        HeadlessHost host = Worlds.WithLevel(w =>
        {
            w.CreateObject("Hidden").SetActive(false);
            w.CreateObject("Mover").AddProbe("mv");
        });
        host.Step();
        // The mover's own active flag is not touched; the inactive parent alone must cause the
        // disable, and at once, since no host step follows.
        host.World.Find("Mover")!.Node.SetParent(host.World.Find("Hidden")!.Node);
        Assert.Equal("disable", trace.Of("mv")[^1]);
        // Hidden and Mover were both roots, so a single one left shows that Mover was taken off
        // the root list.
        Assert.Single(host.World.Roots);
    }
}

public sealed class NodeMathTests
{
    /// <summary>
    /// Compares rotations rather than angles, because different angle triples can describe the same
    /// rotation and the triple returned may differ from the one given.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(-80, 90, 15)]
    [InlineData(89.9f, 10, 0)]
    public void EulerAnglesRoundTripToTheSameRotation(float x, float y, float z)
    {
        Quaternion q = NodeMath.FromEulerDegrees(new Vector3(x, y, z));
        Quaternion back = NodeMath.FromEulerDegrees(NodeMath.ToEulerDegrees(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{NodeMath.ToEulerDegrees(q)}");
    }

    /// <summary>
    /// The two vertical directions are parallel to the up vector, where a cross product of the two
    /// is zero and gives no side axis. The check covers the forward axis alone, so the roll about
    /// it is left open.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 2, 3)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    public void LookRotationTurnsTheForwardAxisOntoTheDirection(float x, float y, float z)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(x, y, z));
        Quaternion q = NodeMath.LookRotation(dir, Vector3.UnitY);
        Assert.True(Vector3.Distance(dir, Vector3.Transform(Vector3.UnitZ, q)) < 1e-4f);
    }

    /// <summary>
    /// Fixes the sign of yaw, on which the worked positions in the node tests rest.
    /// </summary>
    [Fact]
    public void YawOfNinetyDegreesTurnsForwardToPlusX()
    {
        var node = SceneObject.CreateDetached("n").Node;
        node.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, node.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, node.Up) < 1e-5f);
    }
}

public sealed class AdoptionTests
{
    [Fact]
    public void ATreeBuiltOutsideTheLevelJoinsItWhenMovedUnderOneOfItsObjects()
    {
        List<string> trace = Trace.Start();
        HeadlessHost host = Worlds.WithLevel(w => w.CreateObject("Root"));
        SceneObject built = SceneObject.CreateDetached("Built");
        // The tag is set after the component is added, so finding "create" under "built" later
        // shows that OnCreate did not run while the tree was detached.
        built.AddComponent<Probe>().Tag = "built";
        SceneObject hidden = built.CreateChild("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>().Tag = "hidden";

        built.Node.SetParent(host.World.Find("Root")!.Node);
        Assert.Same(host.World, built.World);
        Assert.Same(host.World, hidden.World);
        Assert.Equal(new[] { "create", "enable" }, trace.Of("built"));
        // The inactive child joins the world with its parent, but its component is not even
        // created until the object is first activated.
        Assert.Empty(trace.Of("hidden"));
        host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("built"));
        hidden.SetActive(true);
        // Activation creates and enables immediately; "start" is absent because no host step has
        // run since.
        Assert.Equal(new[] { "create", "enable" }, trace.Of("hidden"));
    }
}
