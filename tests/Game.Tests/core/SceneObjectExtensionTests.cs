/*
 * Checks the scene object extensions for path length, centring a parent on its children and
 * component lookup. Each test builds a small object tree in its own headless world, calls one
 * extension and compares positions or object identity.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

public sealed class SceneObjectExtensionTests
{
    private sealed class Tappable : Component
    {
    }

    private readonly World world = new HeadlessHost().World;

    /// <summary>
    /// The path itself is 10 long. From the origin the leg to (3, 4, 0) adds 5, giving 15; a truck
    /// already on the first point adds 0, giving 10. An empty path gives 0 wherever the truck
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 15f)]
    [InlineData(3f, 4f, 0f, 10f)]
    public void GetTotalDistanceFromPathAddsTheLegFromTheSubject(float x, float y, float z, float expected)
    {
        SceneObject truck = world.CreateObject("truck");
        truck.Node.Position = new Vector3(x, y, z);
        Assert.Equal(expected, truck.GetTotalDistanceFromPath([new Vector3(3, 4, 0), new Vector3(3, 4, 10)]), 4);
        Assert.Equal(0f, truck.GetTotalDistanceFromPath([]));
    }

    [Fact]
    public void CenterOnChildredMovesOnlyTheParentAndLiftsItByHalfAUnitOverTheCount()
    {
        SceneObject road = world.CreateObject("road");
        // The parent starts far off and turned, so the result can't depend on its old pose.
        road.Node.Position = new Vector3(100, 7, -3);
        road.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        SceneObject a = road.CreateChild("a");
        SceneObject b = road.CreateChild("b");
        a.Node.Position = new Vector3(0, 0, 0);
        b.Node.Position = new Vector3(4, 2, 10);

        road.CenterOnChildred();

        // The children average (2, 1, 5), and the lift is 0.5 / 2 = 0.25, hence a height of 1.25.
        Assert.Equal(2f, road.Node.Position.X, 4);
        Assert.Equal(1.25f, road.Node.Position.Y, 4);
        Assert.Equal(5f, road.Node.Position.Z, 4);
        AssertNear(new Vector3(0, 0, 0), a.Node.Position);
        AssertNear(new Vector3(4, 2, 10), b.Node.Position);
        // The children must end up under the same parent and in the same order, even if they are
        // detached during the move.
        Assert.Equal([a.Node, b.Node], road.Node.Children);
        Assert.Same(road.Node, a.Node.Parent);
    }

    /// <summary>
    /// With no children there is no average and the lift would divide by zero, so the position has
    /// to stay as it was.
    /// </summary>
    [Fact]
    public void CenterOnChildredLeavesAChildlessParentAlone()
    {
        SceneObject road = world.CreateObject("road");
        road.Node.Position = new Vector3(1, 2, 3);
        road.CenterOnChildred();
        Assert.Equal(new Vector3(1, 2, 3), road.Node.Position);
    }

    [Fact]
    public void FindComponentPrefersItselfThenDescendantsThenAncestors()
    {
        SceneObject top = world.CreateObject("top");
        Tappable onTop = top.AddComponent<Tappable>();
        SceneObject hit = top.CreateChild("hit");
        SceneObject first = hit.CreateChild("first");
        SceneObject deep = first.CreateChild("deep");
        SceneObject second = hit.CreateChild("second");
        // This one sits two levels down in the first branch, while the next sits one level down in
        // the second. Depth-first order picks the deeper one; a breadth-first search would not.
        Tappable onDeep = deep.AddComponent<Tappable>();
        second.AddComponent<Tappable>();

        // A child's (depth first) wins over an ancestor's.
        Assert.Same(onDeep, hit.FindComponent<Tappable>());

        Tappable own = hit.AddComponent<Tappable>();
        Assert.Same(own, hit.FindComponent<Tappable>());

        // Nothing below: the nearest ancestor's.
        Assert.Same(onTop, top.CreateChild("side").CreateChild("leaf").FindComponent<Tappable>());
        Assert.Null(world.CreateObject("alone").FindComponent<Tappable>());
    }

    /// <summary>
    /// Compares by distance, since positions worked out through a rotated parent can carry float
    /// rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
