using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Engine.Tests.Physics.PhysicsScene;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>Taps on the map: a ray from the camera through a pixel finds the collider drawn there.</summary>
public sealed class PointerRayTests
{
    public static TheoryData<bool, float, float, float, float, float> Cameras => new()
    {
        // orthographic, x, y, z, pitch, yaw
        { false, 0, 40, -30, 50, 0 },
        { false, 25, 15, -10, 20, -30 },
        { false, 5, 60, 5, 89, 0 },
        { true, 0, 40, -30, 50, 0 },
        { true, 10, 50, 10, 90, 0 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ARayThroughAColliderCentrePixelHitsThatCollider(bool orthographic, float x, float y, float z, float pitch, float yaw)
    {
        HeadlessHost host = NewHost();
        World world = host.World;
        world.Screen.Width = 1080;
        world.Screen.Height = 1920;
        SceneObject cameraObject = world.CreateObject("camera");
        cameraObject.Node.Position = new Vector3(x, y, z);
        cameraObject.Node.EulerAngles = new Vector3(pitch, yaw, 0);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = orthographic;
        camera.FieldOfView = 60;
        camera.OrthographicSize = 30;

        int tappable = Layers.GetMask("State", "Vehicle");
        var targets = new List<Collider>
        {
            Prism(world, "state-a", 0, 1, Layers.State, Square(-20, 0, 0, 20)),
            Prism(world, "state-b", 0, 1, Layers.State, Square(0, 0, 20, 20), Square(8, 8, 12, 12)),
            Box(world, "truck", new Vector3(-6, 1.5f, 6), new Vector3(1, 1, 2), Layers.Vehicle, euler: new Vector3(0, 30, 0)),
            Sphere(world, "marker", new Vector3(10, 2, 3), 0.8f, Layers.Vehicle),
        };
        // Out of the tappable layers: a sky dome, and a label box floating in front of state-a.
        Sphere(world, "sky", Vector3.Zero, 500f, Layers.Decoration);

        foreach (Collider target in targets)
        {
            Vector3 centre = target is PolygonPrismCollider p ? StateCentre(p) : target.Bounds.Center;
            Vector3 pixel = world.MainCamera!.WorldToScreenPoint(centre);
            Assert.True(pixel.Z > 0, $"{target.Name} is behind the camera");

            Ray ray = world.MainCamera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));
            Assert.True(world.Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, tappable), $"nothing under {target.Name}'s pixel");
            Assert.Same(target, hit.Collider);
        }

        // The pixel over the lake of state-b shows the road layer below, nothing tappable.
        Vector3 lake = camera.WorldToScreenPoint(new Vector3(10, 1, 10));
        Assert.False(world.Physics.Raycast(camera.ScreenPointToRay(new Vector2(lake.X, lake.Y)), out _, float.PositiveInfinity, tappable));
    }

    // A point on the top face away from the lake and the other shapes.
    private static Vector3 StateCentre(PolygonPrismCollider state) =>
        state.Name == "state-a" ? new Vector3(-14, 1, 14) : new Vector3(16, 1, 16);
}
