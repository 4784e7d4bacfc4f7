/*
 * Checks the camera's mapping between world space and screen pixels, its matrices and rays, and
 * the world's choice and ordering of cameras. Most tests build a camera through MakeCamera on a
 * fresh headless host, then either map a point there and back or compare it with a value worked
 * out by hand. Screen points carry pixels in X and Y, counted from the bottom left, and the depth
 * in world units along the view direction in Z. The screen size belongs to the host's world, so
 * cameras on one host share it.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Cameras;

public sealed class CameraTests
{
    /// <summary>
    /// The field of view of 50 and the orthographic size of 8 set here are relied on by later
    /// checks, which expect 50 to survive a bad value and the top edge to lie 8 units up.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, bool orthographic, Vector3 position, Vector3 euler, int width = 1280, int height = 720)
    {
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        SceneObject obj = host.World.CreateObject("camera");
        obj.Node.Position = position;
        obj.Node.EulerAngles = euler;
        Camera camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 50f;
        camera.OrthographicSize = 8f;
        return camera;
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the error of the three
    /// components together.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Covers both projections unrotated, tilted and turned, including a pitch of 90, where the
    /// view runs along the vertical axis.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> Placements => new()
    {
        // orthographic, camera x, y, z, pitch, yaw
        { false, 0, 0, 0, 0, 0 },
        { false, 3, 40, -12, 60, 15 },
        { false, -7, 5, 9, 10, 200 },
        { true, 0, 0, 0, 0, 0 },
        { true, 3, 40, -12, 90, 0 },
        { true, -7, 5, 9, 35, -40 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ScreenToWorldAndWorldToScreenInvertEachOther(bool orthographic, float x, float y, float z, float pitch, float yaw)
    {
        var host = new HeadlessHost();
        Camera camera = MakeCamera(host, orthographic, new Vector3(x, y, z), new Vector3(pitch, yaw, 0));

        Vector3[] screenPoints = [new(0, 0, 1), new(640, 360, 10), new(1279, 719, 55), new(100, 600, 3.5f), new(1000, 20, 200)];
        foreach (Vector3 screen in screenPoints)
        {
            Vector3 world = camera.ScreenToWorldPoint(screen);
            // Rounding error grows with depth, so the tolerance does too: 0.02 up to depth 10, and
            // 0.4 at depth 200.
            AssertClose(screen, camera.WorldToScreenPoint(world), 0.02f * MathF.Max(1f, screen.Z / 10f));
        }

        Vector3[] worldPoints = [new(1, 2, 30), new(-5, 0, 12), new(0, 0, 0)];
        Vector3 forward = camera.Node.Forward;
        foreach (Vector3 offset in worldPoints)
        {
            // Keep the point in front of the camera so that it has a pixel.
            Vector3 world = camera.Node.Position + forward * 20f + offset;
            Vector3 screen = camera.WorldToScreenPoint(world);
            // World units need a tighter bound than pixels: 0.001 up to depth 1, then in
            // proportion, such as 0.02 at depth 20.
            AssertClose(world, camera.ScreenToWorldPoint(screen), 1e-3f * MathF.Max(1f, screen.Z));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenOriginIsBottomLeftWithYUp(bool orthographic)
    {
        var host = new HeadlessHost();
        Camera camera = MakeCamera(host, orthographic, Vector3.Zero, Vector3.Zero, 800, 600);

        // An unrotated camera looks along +Z, so a point on that axis lands in the middle of the
        // 800 by 600 screen and keeps its depth of 10.
        Vector3 centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        AssertClose(new Vector3(400, 300, 10), centre, 1e-3f);

        Vector3 upRight = camera.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 400 && upRight.Y > 300, $"up and right of the axis landed at {upRight}");

        // The bottom-left pixel lies below and to the left of the camera's axis.
        Vector3 bottomLeft = camera.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.True(bottomLeft.X < 0 && bottomLeft.Y < 0, $"pixel (0, 0) mapped to {bottomLeft}");
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeightAndAspectFollowsTheScreen()
    {
        var host = new HeadlessHost();
        Camera camera = MakeCamera(host, orthographic: true, Vector3.Zero, Vector3.Zero, 1000, 500);

        // The top edge is 8 units up. The aspect is 1000 / 500 = 2, which puts the right edge at 8
        // * 2 = 16.
        AssertClose(new Vector3(0, 8, 4), camera.ScreenToWorldPoint(new Vector3(500, 500, 4)), 1e-4f);
        AssertClose(new Vector3(16, 0, 4), camera.ScreenToWorldPoint(new Vector3(1000, 250, 4)), 1e-4f);

        // Only the screen changes and the camera is not told. The aspect drops to 1, so the right
        // edge must move in to 8.
        host.World.Screen.Width = 500;
        AssertClose(new Vector3(8, 0, 4), camera.ScreenToWorldPoint(new Vector3(500, 250, 4)), 1e-4f);
    }

    [Fact]
    public void PerspectiveFieldOfViewIsVerticalInDegrees()
    {
        var host = new HeadlessHost();
        Camera camera = MakeCamera(host, orthographic: false, Vector3.Zero, Vector3.Zero, 1600, 900);
        // Replaces the helper's 50 degrees, because half of 90 has a tangent of 1 and makes the
        // expected edges easy to work out.
        camera.FieldOfView = 90f;

        // With 90 degrees the top edge at depth d is d units up; the right edge is d times the aspect.
        AssertClose(new Vector3(0, 10, 10), camera.ScreenToWorldPoint(new Vector3(800, 900, 10)), 1e-3f);
        AssertClose(new Vector3(10 * 16f / 9f, 0, 10), camera.ScreenToWorldPoint(new Vector3(1600, 450, 10)), 1e-3f);
    }

    [Fact]
    public void MatricesAgreeWithTheScreenMapping()
    {
        var host = new HeadlessHost();
        foreach (bool orthographic in new[] { false, true })
        {
            Camera camera = MakeCamera(host, orthographic, new Vector3(2, 10, -4), new Vector3(30, 20, 0));
            Vector3 world = camera.Node.Position + camera.Node.Forward * 15f + new Vector3(1.5f, -2f, 0.5f);

            Vector4 clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewProjectionMatrix);
            // The perspective divide. It brings the visible range of X and Y to -1..1 before the
            // scaling to pixels below.
            var ndc = new Vector3(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);
            Vector3 screen = camera.WorldToScreenPoint(world);

            Assert.Equal((ndc.X + 1) * 0.5f * 1280, screen.X, 0.01f);
            Assert.Equal((ndc.Y + 1) * 0.5f * 720, screen.Y, 0.01f);
            Assert.InRange(ndc.Z, 0f, 1f);
            // View space has +Z pointing forward, so its Z is the screen depth itself, with no
            // change of sign.
            Assert.Equal(Vector3.Transform(world, camera.ViewMatrix).Z, screen.Z, 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenPointRayPassesThroughTheWorldPointOfThatPixel(bool orthographic)
    {
        var host = new HeadlessHost();
        Camera camera = MakeCamera(host, orthographic, new Vector3(0, 30, -10), new Vector3(55, 10, 0));
        var pixel = new Vector2(900, 200);

        Ray ray = camera.ScreenPointToRay(pixel);
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // The 40 is depth along the view axis, not distance along the ray, so the distance has to
        // be worked out separately.
        Vector3 target = camera.ScreenToWorldPoint(new Vector3(pixel, 40f));
        Vector3 toTarget = target - ray.Origin;
        // With a unit direction the dot product is the distance along the ray to the point nearest
        // the target. If that point matches the target, the ray passes through it.
        float along = Vector3.Dot(toTarget, ray.Direction);
        Assert.True(along > 0);
        AssertClose(target, ray.GetPoint(along), 1e-3f);
        // The ray starts on the near plane.
        Assert.Equal(camera.NearClip, camera.WorldToScreenPoint(ray.Origin).Z, 1e-3f);
        // Orthographic rays run parallel to the view direction, whichever pixel they start from.
        if (orthographic) AssertClose(camera.Node.Forward, ray.Direction, 1e-4f);
    }

    [Fact]
    public void MainCameraIsTheActiveMarkedOneAndCamerasDrawByDepth()
    {
        var host = new HeadlessHost();
        World world = host.World;
        Assert.Null(world.MainCamera);

        // The UI camera is created first but has the higher depth, so the expected order of main,
        // then UI, shows that depth decides and not creation.
        Camera ui = world.CreateObject("ui").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.Depth = 1;
        ui.CullingMask = 1 << Layers.UI;
        Camera main = world.CreateObject("main").AddComponent<Camera>();
        main.IsMain = true;
        // A culling mask holds one bit per layer; this one has every bit but the UI layer's.
        main.CullingMask = Layers.Everything & ~(1 << Layers.UI);

        Assert.Same(main, world.MainCamera);
        Assert.Equal(new[] { main, ui }, world.Cameras.DrawOrder);
        Assert.True(ui.Draws(Layers.UI));
        Assert.False(main.Draws(Layers.UI));
        Assert.True(main.Draws(Layers.State));

        main.SceneObject.SetActive(false);
        Assert.Null(world.MainCamera);
        Assert.Equal(new[] { ui }, world.Cameras.DrawOrder);

        main.SceneObject.SetActive(true);
        Assert.Same(main, world.MainCamera);

        // The world must drop the camera at once, as no host step runs between the destruction and
        // the checks.
        main.SceneObject.Destroy();
        Assert.Null(world.MainCamera);
        Assert.Equal(new[] { ui }, world.Cameras.DrawOrder);
    }

    [Fact]
    public void UnusableSettingsAreRefused()
    {
        var host = new HeadlessHost();
        Camera camera = MakeCamera(host, orthographic: false, Vector3.Zero, Vector3.Zero);
        // NaN must leave the earlier 50 in place. For the other two settings the test asks just
        // that the value stays above zero.
        camera.FieldOfView = float.NaN;
        camera.OrthographicSize = -3;
        camera.NearClip = 0;
        Assert.Equal(50f, camera.FieldOfView);
        Assert.True(camera.OrthographicSize > 0);
        Assert.True(camera.NearClip > 0);
        // A bad setting that slipped through would show up here as NaN or infinity in the mapped
        // point.
        Vector3 p = camera.ScreenToWorldPoint(new Vector3(10, 10, 5));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
    }
}
