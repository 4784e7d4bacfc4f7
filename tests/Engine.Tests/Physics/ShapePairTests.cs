using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Engine.Tests.Physics.PhysicsScene;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>Whether two colliders share a point, for every kind of pair trigger contacts can meet.</summary>
public sealed class ShapePairTests
{
    public static TheoryData<string, string, float, bool> Pairs => new()
    {
        // first shape, second shape, x offset of the second, expected contact
        { "box", "box", 1.9f, true },
        { "box", "box", 2.1f, false },
        { "box", "turned box", 2.3f, true },   // the diamond reaches 1.41 towards the box
        { "box", "turned box", 2.5f, false },
        { "box", "sphere", 1.9f, true },
        { "box", "sphere", 2.1f, false },
        { "box", "capsule", 1.4f, true },
        { "box", "capsule", 1.6f, false },
        { "capsule", "capsule", 0.9f, true },
        { "capsule", "capsule", 1.1f, false },
        { "capsule", "turned box", 1.8f, true },
        { "capsule", "turned box", 2.0f, false },
        { "sphere", "capsule", 1.4f, true },
        { "sphere", "capsule", 1.6f, false },
        { "state", "box", 10.9f, true },       // reaching over the state's east edge (x = 10)
        { "state", "box", 11.1f, false },
        { "state", "small box", 3.6f, true },  // on land
        { "state", "small box", 4.0f, true },  // across the lake's west shore (x = 4)
        { "state", "small box", 5f, false },   // in the lake, clear of its shores
        { "state", "small sphere", 5f, false },
        { "state", "small sphere", 4.3f, true },
        { "state", "capsule", 10.4f, true },
        { "state", "capsule", 10.6f, false },
        { "state", "turned box", 11.3f, true },
        { "state", "turned box", 11.5f, false },
        { "state", "state", 9.9f, true },
        { "state", "state", 10.1f, false },
        { "state", "state", -9.9f, true },
    };

    private static Collider Make(World world, string shape, float x) => shape switch
    {
        "box" => Box(world, shape, new Vector3(x, 0, 5), new Vector3(2, 2, 2)),
        "small box" => Box(world, shape, new Vector3(x, 0.25f, 5), new Vector3(0.5f, 0.5f, 0.5f)),
        "turned box" => Box(world, shape, new Vector3(x, 0, 5), new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0)),
        "sphere" => Sphere(world, shape, new Vector3(x, 0, 5), 1f),
        "small sphere" => Sphere(world, shape, new Vector3(x, 0, 5), 0.5f),
        "capsule" => Capsule(world, shape, new Vector3(x, 0, 5), 0.5f, 4f),
        // 0..10 square with a 4..6 lake, from y -1 to 1, shifted by x.
        _ => Shift(Prism(world, shape, -1f, 1f, Layers.State, Square(0, 0, 10, 10), Square(4, 4, 6, 6)), x),
    };

    private static Collider Shift(Collider c, float x)
    {
        c.Node.Position = new Vector3(x, 0, 0);
        return c;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void PairsTouchWhenTheirShapesDo(string first, string second, float offset, bool expected)
    {
        HeadlessHost host = NewHost();
        Collider a = Make(host.World, first, 0f);
        Collider b = Make(host.World, second, offset);
        Assert.True(a.IsUsable && b.IsUsable);

        Assert.Equal(expected, Collider.Overlap(a, b));
        Assert.Equal(expected, Collider.Overlap(b, a));
    }
}
