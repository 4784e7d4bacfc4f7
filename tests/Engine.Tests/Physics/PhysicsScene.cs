/*
 * Builds the fixtures that the physics tests query: a fresh headless host, and one named object
 * per collider in that host's world. The box, sphere and capsule builders go through Place for the
 * object, its layer and its position, then add and size the collider. Prisms skip Place because
 * their outline already carries the x and z coordinates. Nothing is kept between calls, so tests
 * share no world.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>Small builders for physics fixtures: a headless world and colliders placed in it.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost NewHost() => new();

    public static BoxCollider Box(World world, string name, Vector3 position, Vector3 size, int layer = Layers.Default, Vector3? euler = null, bool trigger = false)
    {
        SceneObject obj = Place(world, name, position, layer);
        // Angles are in degrees; null leaves the node's rotation untouched.
        if (euler is { } e) obj.Node.EulerAngles = e;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(World world, string name, Vector3 position, float radius, int layer = Layers.Default, bool trigger = false)
    {
        SceneObject obj = Place(world, name, position, layer);
        SphereCollider sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public static CapsuleCollider Capsule(World world, string name, Vector3 position, float radius, float height, CapsuleAxis axis = CapsuleAxis.Y, int layer = Layers.Default)
    {
        SceneObject obj = Place(world, name, position, layer);
        CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = axis;
        return capsule;
    }

    private static SceneObject Place(World world, string name, Vector3 position, int layer)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Node.Position = position;
        return obj;
    }

    /// <summary>
    /// The node is not moved, so outline and holes read as world x/z until a test moves it. Each
    /// extra ring is passed on as a hole.
    /// </summary>
    public static PolygonPrismCollider Prism(World world, string name, float bottom, float top, int layer, Vector2[] outline, params Vector2[][] holes)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Layer = layer;
        PolygonPrismCollider prism = obj.AddComponent<PolygonPrismCollider>();
        prism.Bottom = bottom;
        prism.Top = top;
        prism.SetOutline(outline, holes);
        return prism;
    }

    /// <summary>An axis-aligned square ring from (x0, z0) to (x1, z1), counter-clockwise.</summary>
    public static Vector2[] Square(float x0, float z0, float x1, float z1) =>
        [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    /// <summary>
    /// Sets one bit per layer number: Mask(0, 3) gives 1 | 8 = 9. Repeats change nothing and no
    /// arguments give 0.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) mask |= 1 << l;
        return mask;
    }
}
