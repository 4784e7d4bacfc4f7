/*
 * Checks the bounding sphere that a RenderGroup gives for a whole object, and the link between
 * mesh renderers and their group. The sphere is set in the object's own space, by hand or from a
 * box through Enclose, and WorldSphere carries it through the node's position, rotation and scale.
 * The later tests clone a template with World.Instantiate and check which references follow the
 * clone and which stay behind.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Rendering;

public sealed class RenderGroupTests
{
    [Theory]
    // (position, uniform or x/y/z scale, turn about y in degrees) -> world centre and radius of a sphere
    // centred at (0, 0, 1) with radius 2 in the group's space.
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f, 1f, 2f)]
    [InlineData(10f, 0f, -5f, 1f, 1f, 1f, 0f, 10f, 0f, -4f, 2f)]
    [InlineData(0f, 0f, 0f, 1.5f, 1.5f, 1.5f, 0f, 0f, 0f, 1.5f, 3f)]
    // An uneven scale takes the largest axis: the sphere still holds everything.
    [InlineData(0f, 0f, 0f, 1f, 3f, 0.5f, 0f, 0f, 0f, 0.5f, 6f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 90f, 1f, 0f, 0f, 2f)]
    public void The_sphere_follows_its_object(float x, float y, float z, float sx, float sy, float sz, float turn, float cx, float cy, float cz, float radius)
    {
        var world = new World();
        SceneObject truck = world.CreateObject("Truck");
        truck.Node.Position = new Vector3(x, y, z);
        truck.Node.LocalScale = new Vector3(sx, sy, sz);
        // The rows give degrees but the quaternion needs radians. A turn of 90 degrees about y
        // carries the local centre (0, 0, 1) to (1, 0, 0), as the last row expects.
        truck.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        RenderGroup group = truck.AddComponent<RenderGroup>();
        group.Centre = new Vector3(0f, 0f, 1f);
        group.Radius = 2f;

        group.WorldSphere(out Vector3 centre, out float r);
        Assert.Equal(cx, centre.X, 4);
        Assert.Equal(cy, centre.Y, 4);
        Assert.Equal(cz, centre.Z, 4);
        Assert.Equal(radius, r, 4);
    }

    [Fact]
    public void Enclosing_a_box_gives_the_sphere_through_its_corners()
    {
        var world = new World();
        RenderGroup group = world.CreateObject("Truck").AddComponent<RenderGroup>();
        group.Enclose(new Vector3(-1f, 0f, -2f), new Vector3(1f, 2f, 2f));
        Assert.Equal(new Vector3(0f, 1f, 0f), group.Centre);
        // Half the box measures (1, 1, 2), so the distance from its centre to a corner is the
        // square root of 6, about 2.449.
        Assert.Equal(MathF.Sqrt(1f + 1f + 4f), group.Radius, 5);
    }

    [Fact]
    public void A_clone_of_a_template_is_culled_with_its_own_group()
    {
        var world = new World();
        SceneObject template = world.CreateObject("Truck");
        RenderGroup group = template.AddComponent<RenderGroup>();
        group.Radius = 3f;
        MeshRenderer wheel = template.CreateChild("Wheel").AddComponent<MeshRenderer>();
        wheel.Group = group;

        SceneObject clone = world.Instantiate(template);
        clone.Node.Position = new Vector3(50f, 0f, 0f);
        MeshRenderer copy = clone.GetComponentInChildren<MeshRenderer>()!;

        // The clone's renderer must point at the clone's own group: a reference still held to the
        // template's group would put the centre at x = 0 instead of 50.
        Assert.Same(clone.GetComponent<RenderGroup>(), copy.Group);
        copy.Group!.WorldSphere(out Vector3 centre, out _);
        Assert.Equal(50f, centre.X, 4);
    }

    private sealed class DetailKeeper : IGroupDetail
    {
        public int Told;
        public void BeforeDetailDrawn() => Told++;
    }

    [Fact]
    public void The_detail_keeper_is_told_each_time_and_a_clone_starts_without_its_templates()
    {
        var world = new World();
        SceneObject template = world.CreateObject("Truck");
        RenderGroup group = template.AddComponent<RenderGroup>();
        var keeper = new DetailKeeper();
        group.Detail = keeper;
        group.DetailShown();
        group.DetailShown();
        Assert.Equal(2, keeper.Told);

        RenderGroup copy = world.Instantiate(template).GetComponent<RenderGroup>()!;
        // The copy has no keeper, so DetailShown has to accept a null Detail, and the template's
        // keeper must stay at 2.
        Assert.Null(copy.Detail);
        copy.DetailShown();
        Assert.Equal(2, keeper.Told);
    }
}
