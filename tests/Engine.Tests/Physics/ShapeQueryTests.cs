/*
 * Checks rays and overlaps against single shapes whose distances can be worked out by hand, then
 * the filters and life cycle around them. The ray table names a shape, Make builds it at the
 * origin, and the theory asks both the world and the collider itself. The remaining tests build
 * small scenes of their own for filtering, for following nodes and for templates. None of them
 * steps the host, so every change must be visible to the very next query.
 */
using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Engine.Tests.Physics.PhysicsScene;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>Rays and overlaps against each shape, with its node moved, turned and scaled.</summary>
public sealed class ShapeQueryTests
{
    /// <summary>
    /// A default normal means the row leaves the direction unchecked, as on an edge where two faces
    /// meet. The turned box has half size 1, so at 45 degrees its corner reaches sqrt(2) = 1.414
    /// towards the ray, giving 10 - 1.414 = 8.586. Shifting the ray 0.5 along z meets the slanted
    /// face 0.5 later; at 1.5 it passes the corner and misses.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Rays => new()
    {
        // shape, ray origin, direction, expected distance (-1 = miss), expected normal
        { "box", new Vector3(0, 0, -10), Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "box", new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f, Vector3.UnitY },
        { "box", new Vector3(0, 0.6f, -10), Vector3.UnitZ, -1, default },
        { "box", new Vector3(0, 0, 0), Vector3.UnitZ, -1, default }, // starts inside
        { "box", new Vector3(0, 0, 10), Vector3.UnitZ, -1, default }, // points away
        { "turned box", new Vector3(-10, 0, 0), Vector3.UnitX, 10f - MathF.Sqrt(2f), default }, // onto its corner edge
        { "turned box", new Vector3(-10, 0, 0.5f), Vector3.UnitX, 10f - MathF.Sqrt(2f) + 0.5f, default },
        { "turned box", new Vector3(-10, 0, 1.5f), Vector3.UnitX, -1, default },
        { "sphere", new Vector3(0, 0, -10), Vector3.UnitZ, 8f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 2.01f, -10), Vector3.UnitZ, -1, default },
        { "scaled sphere", new Vector3(0, 0, -10), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "capsule", new Vector3(-10, 1, 0), Vector3.UnitX, 9.5f, -Vector3.UnitX }, // side of the cylinder
        { "capsule", new Vector3(0, 10, 0), -Vector3.UnitY, 8f, Vector3.UnitY }, // the top of the upper cap
        { "capsule", new Vector3(-10, 1.6f, 0), Vector3.UnitX, 10f - MathF.Sqrt(0.25f - 0.01f), default }, // grazes the top cap
        { "capsule", new Vector3(0.45f, 10, 0.45f), -Vector3.UnitY, -1, default }, // through its box corner, past the capsule
        { "lying capsule", new Vector3(0, 10, 1.2f), -Vector3.UnitY, 9.5f, Vector3.UnitY },
        { "lying capsule", new Vector3(0, 10, 1.9f), -Vector3.UnitY, 10f - MathF.Sqrt(0.25f - 0.16f), default },
        { "lying capsule", new Vector3(0, 10, 2.1f), -Vector3.UnitY, -1, default },
    };

    /// <summary>
    /// A capsule's height includes its caps: height 4 and radius 0.5 span -2 to 2, with the
    /// straight part from -1.5 to 1.5. A name without its own arm falls to the last one and becomes
    /// the capsule lying along z.
    /// </summary>
    private static Collider Make(World world, string shape) => shape switch
    {
        "box" => Box(world, shape, Vector3.Zero, new Vector3(2, 1, 2)),
        "turned box" => Box(world, shape, Vector3.Zero, new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0)),
        "sphere" => Sphere(world, shape, Vector3.Zero, 2f),
        "scaled sphere" => Scaled(Sphere(world, shape, Vector3.Zero, 2f), 3f),
        "capsule" => Capsule(world, shape, Vector3.Zero, 0.5f, 4f),
        _ => Capsule(world, shape, Vector3.Zero, 0.5f, 4f, CapsuleAxis.Z),
    };

    /// <summary>
    /// Scales the node after the collider is set up, so the shape has to pick the scale up from its
    /// node: radius 2 at scale 3 acts as 6, and a ray from 10 away enters after 4.
    /// </summary>
    private static Collider Scaled(Collider c, float scale)
    {
        c.Node.LocalScale = new Vector3(scale);
        return c;
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaysEnterEachShapeWhereExpected(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        HeadlessHost host = NewHost();
        Collider c = Make(host.World, shape);

        bool hit = host.World.Physics.Raycast(origin, direction, out RaycastHit result);
        // The collider alone answers the same.
        bool own = c.Raycast(new Ray(origin, direction), out RaycastHit ownResult);

        // Every real distance in the table is zero or more, so the sign alone separates hits from
        // the -1 rows.
        Assert.Equal(distance >= 0, hit);
        Assert.Equal(hit, own);
        // A miss has no distance, point or normal to compare.
        if (!hit) return;
        Assert.Equal(distance, result.Distance, 1e-3f);
        // Compared without tolerance: the world query must hand back the collider's own figure,
        // not one recomputed another way.
        Assert.Equal(ownResult.Distance, result.Distance);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, result.Point) < 1e-3f);
        Assert.Equal(1f, result.Normal.Length(), 1e-4f);
        Assert.True(Vector3.Dot(result.Normal, direction) < 0, "the normal faces the ray");
        // Rows with a default normal stop at the unit length and facing checks above.
        if (normal != default) Assert.True(Vector3.Distance(normal, result.Normal) < 1e-3f, $"normal {result.Normal}");
    }

    [Fact]
    public void MaxDistanceLayersAndTriggersFilterHits()
    {
        HeadlessHost host = NewHost();
        PhysicsWorld physics = host.World.Physics;
        // Unit cubes: the trigger fills z 4.5 to 5.5 and the solid 9.5 to 10.5, so the trigger is
        // nearest unless a filter removes it.
        Box(host.World, "trigger", new Vector3(0, 0, 5), Vector3.One, Layers.Vehicle, trigger: true);
        Box(host.World, "solid", new Vector3(0, 0, 10), Vector3.One, Layers.Road);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal("trigger", hit.SceneObject.Name);
        Assert.True(physics.Raycast(ray, out hit, float.PositiveInfinity, Layers.Everything, QueryTriggers.Ignore));
        Assert.Equal("solid", hit.SceneObject.Name);
        Assert.True(physics.Raycast(ray, out hit, 20f, Layers.GetMask("Road")));
        Assert.Equal("solid", hit.SceneObject.Name);
        // The solid's near face is at 9.5: a length of 9.4 falls short, while exactly 9.5 still
        // hits, so the limit is inclusive.
        Assert.False(physics.Raycast(ray, out _, 9.4f, Layers.GetMask("Road")));
        Assert.True(physics.Raycast(ray, out _, 9.5f, Layers.GetMask("Road")));
        Assert.False(physics.Raycast(ray, out _, 100f, Layers.GetMask("State")));

        var results = new List<Collider>();
        // The sphere covers z 4.5 to 10.5 and both cubes come within 2 of its centre. Only the
        // trigger filter brings the count down to one.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0, 0, 7.5f), 3f, results, Layers.Everything, QueryTriggers.Ignore));
        Assert.Equal(2, physics.OverlapSphere(new Vector3(0, 0, 7.5f), 3f, results));
    }

    [Fact]
    public void CollidersFollowTheirNodesAndTheirActiveState()
    {
        HeadlessHost host = NewHost();
        PhysicsWorld physics = host.World.Physics;
        SceneObject parent = host.World.CreateObject("truck");
        SceneObject child = parent.CreateChild("cab", new Vector3(0, 0, 2));
        BoxCollider cab = child.AddComponent<BoxCollider>();
        var down = new Vector3(0, -1, 0);

        Assert.True(physics.Raycast(new Vector3(0, 5, 2), down, out _));

        // Only the parent moves; the collider on the child must follow through the hierarchy and
        // leave its old place empty.
        parent.Node.Position = new Vector3(10, 0, 0);
        Assert.False(physics.Raycast(new Vector3(0, 5, 2), down, out _));
        Assert.True(physics.Raycast(new Vector3(10, 5, 2), down, out _));

        // A quarter turn about y carries the child's local z offset of 2 to world +x, which puts
        // the cab at x = 10 + 2 = 12.
        parent.Node.EulerAngles = new Vector3(0, 90, 0); // the cab swings to +x of the parent
        Assert.True(physics.Raycast(new Vector3(12, 5, 0), down, out _));

        // The long side is local z, now along world x, so the cab spans x 9 to 15 and the ray at
        // 14.5 hits.
        cab.Size = new Vector3(1, 1, 6);
        Assert.True(physics.Raycast(new Vector3(14.5f, 5, 0), down, out _));

        // Switching off the parent must silence the child's collider too, and switching it on must
        // bring it back in the same place.
        parent.SetActive(false);
        Assert.False(physics.Raycast(new Vector3(12, 5, 0), down, out _));
        parent.SetActive(true);
        Assert.True(physics.Raycast(new Vector3(12, 5, 0), down, out _));

        // Detaching keeps the world pose: the cab stays at x = 12 although its former parent then
        // moves to 50.
        child.Node.SetParent(null);
        parent.Node.Position = new Vector3(50, 0, 0);
        Assert.True(physics.Raycast(new Vector3(12, 5, 0), down, out _));

        child.Destroy();
        Assert.False(physics.Raycast(new Vector3(12, 5, 0), down, out _));
        // The cab held the scene's single collider, so a count of zero shows that destroying it
        // also unregisters it.
        Assert.Equal(0, physics.ColliderCount);
    }

    [Fact]
    public void TemplatesTakeNoPartButTheirClonesDo()
    {
        HeadlessHost host = NewHost();
        // A detached object belongs to no world, so its collider must not register. The check box
        // reaches 10 each way from the origin and would find it there.
        SceneObject template = SceneObject.CreateDetached("car");
        template.Layer = Layers.Vehicle;
        template.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        Assert.False(host.World.Physics.CheckBox(Vector3.Zero, new Vector3(10), Quaternion.Identity));

        SceneObject clone = host.World.Instantiate(template, new Vector3(0, 0, 20), Quaternion.Identity);
        var results = new List<Collider>();
        Assert.Equal(1, host.World.Physics.OverlapBox(new Vector3(0, 0, 20), new Vector3(1.5f), results, Layers.GetMask("Vehicle")));
        // The result must be the clone's own collider, not the template's, with the size set on
        // the template carried over.
        Assert.Same(clone.GetComponent<BoxCollider>(), results[0]);
        Assert.Equal(new Vector3(2, 1, 4), ((BoxCollider)results[0]).Size);
    }
}
