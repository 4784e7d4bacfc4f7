/*
 * Checks the drawing arithmetic without opening a window: depth and screen directions after
 * projection, sphere culling, normals under uneven scale, partly filled images and the size of a
 * world unit in pixels. Each test builds its own matrices or its own World, so no state passes
 * between them. Where it can, a test compares a result with an independent route to the same
 * answer, such as the camera's own projection or the full normal matrix.
 */
using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop.Tests;

public sealed class RenderMathTests
{
    /// <summary>
    /// Gives the point before the perspective divide, so callers divide by W themselves to get
    /// screen or depth coordinates.
    /// </summary>
    private static Vector4 Clip(Vector3 world, Matrix4x4 glViewProjection) => Vector4.Transform(new Vector4(world, 1), glViewProjection);

    /// <summary>
    /// The test sets no clip planes, so these depths rest on the camera's defaults: near 0.3 must
    /// land on -1 and far 1000 on 1. Changing a default breaks these rows.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(1000f, 1f)]
    public void The_camera_depth_range_lands_on_the_gl_depth_range(float depth, float ndcZ)
    {
        var world = new World();
        SceneObject obj = world.CreateObject("Camera");
        var camera = obj.AddComponent<Quorvane.Engine.Camera>();
        obj.Node.Position = new Vector3(3, 4, 5);
        obj.Node.LookAt(new Vector3(3, 4, 50));

        // The camera stands at z = 5 and looks along +z, so z = 5 + depth lies exactly that far
        // ahead, in the middle of the view.
        Vector4 c = Clip(new Vector3(3, 4, 5 + depth), RenderMath.ToGl(camera.ViewProjectionMatrix));

        Assert.Equal(ndcZ, c.Z / c.W, 3);
        Assert.Equal(0f, c.X / c.W, 3);
    }

    [Fact]
    public void The_fallback_view_keeps_the_engine_conventions()
    {
        Matrix4x4 view = RenderMath.LookAt(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY);
        // System.Numerics multiplies row vectors, so the view stands left of the projection;
        // swapped, the points would be projected before being moved into the view.
        Matrix4x4 vp = RenderMath.ToGl(view * RenderMath.Perspective(60, 16f / 9f, 1f, 100f));

        Vector4 centre = Clip(Vector3.Zero, vp);
        Vector4 right = Clip(new Vector3(1, 0, 0), vp);
        Vector4 up = Clip(new Vector3(0, 1, 0), vp);
        Assert.InRange(centre.Z / centre.W, -1f, 1f);
        Assert.True(right.X / right.W > 0, "+x is right on screen");
        Assert.True(up.Y / up.W > 0, "+y is up on screen");
    }

    [Theory]
    // A 90-degree view (square screen) from the origin along +z, near 1, far 100.
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)] // behind
    [InlineData(30f, 0f, 10f, 1f, false)] // far to the right
    [InlineData(10.5f, 0f, 10f, 1f, true)] // straddles the right edge
    [InlineData(0f, -30f, 10f, 1f, false)] // below
    [InlineData(0f, 0f, 150f, 10f, false)] // beyond the far plane
    [InlineData(0f, 0f, 105f, 10f, true)] // reaches back over the far plane
    [InlineData(0f, 0f, 0.5f, 0.2f, false)] // before the near plane
    public void The_view_volume_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool seen)
    {
        // At 90 degrees the half width equals the depth, so at z = 10 the right edge is x = 10. A
        // centre at 10.5 is 0.5 / √2 = 0.35 from that slanted plane, within radius 1; one at 30 is
        // 14.1 away.
        Matrix4x4 vp = RenderMath.ToGl(RenderMath.LookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * RenderMath.Perspective(90, 1, 1, 100));
        Assert.Equal(seen, new Frustum(vp).Intersects(new Vector3(x, y, z), radius));
    }

    /// <summary>
    /// Scale, rotation axis and angle: no change at all, then uneven scales with a turn about one
    /// axis and about a slanted one.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Placements => new()
    {
        { new Vector3(1, 1, 1), Vector3.Zero, 0f },
        { new Vector3(3, 1, 0.5f), new Vector3(0, 1, 0), 0.7f },
        { new Vector3(0.2f, 5, 2), Vector3.Normalize(new Vector3(1, 1, 0)), 2.1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Normals_stay_perpendicular_to_surfaces_under_non_uniform_scale(Vector3 scale, Vector3 axis, float angle)
    {
        Quaternion rotation = axis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, angle);
        // Scales first, then turns, then moves. The move must not affect directions, which is why
        // the test includes one.
        Matrix4x4 model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(4, 5, 6);
        // A sloped face: its tangent and its normal.
        var tangent = Vector3.Normalize(new Vector3(1, 1, 0));
        var normal = Vector3.Normalize(new Vector3(1, -1, 0.3f));
        // Removes any part of the tangent along the normal, so the pair starts out perpendicular.
        tangent = Vector3.Normalize(Vector3.Cross(normal, Vector3.Cross(tangent, normal)));

        Vector3 movedTangent = Vector3.TransformNormal(tangent, model);
        // Under scale S and rotation R a normal must follow S⁻¹R, not SR. The quick way takes the
        // model matrix and a scale correction; the exact way uses a whole normal matrix.
        Vector3 quick = RenderMath.TransformNormal(model, RenderMath.InverseScaleSquared(model), normal);
        Vector3 exact = Vector3.TransformNormal(normal, RenderMath.NormalMatrix(model));

        // Only directions are compared, so both sides are normalised: 0 means still perpendicular
        // to the surface, 1 means both ways agree.
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(quick), Vector3.Normalize(movedTangent)), 4);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(quick), Vector3.Normalize(exact)), 4);
    }

    /// <summary>
    /// Window y runs downwards. Horizontal from origin 1 at 0.25 is 25 wide and starts at 10 + 100
    /// - 25 = 85; vertical from origin 0 at 0.5 starts at 20 + 40 - 20 = 40, so it grows from the
    /// bottom. None ignores the fill.
    /// </summary>
    [Theory]
    // method, origin, fill -> x, y, width, height of the shown part of (10, 20, 100 x 40) in window pixels
    [InlineData(ImageFillMethod.Horizontal, 0, 0.25f, 10f, 20f, 25f, 40f)]
    [InlineData(ImageFillMethod.Horizontal, 1, 0.25f, 85f, 20f, 25f, 40f)]
    [InlineData(ImageFillMethod.Vertical, 0, 0.5f, 10f, 40f, 100f, 20f)]
    [InlineData(ImageFillMethod.Vertical, 1, 0.5f, 10f, 20f, 100f, 20f)]
    [InlineData(ImageFillMethod.None, 0, 0.5f, 10f, 20f, 100f, 40f)]
    public void Fills_grow_from_their_origin(ImageFillMethod method, int origin, float fill, float x, float y, float w, float h)
    {
        Rectangle part = SceneRenderer.FillPart(new Rectangle(10, 20, 100, 40), method, origin, fill);
        Assert.Equal(new[] { x, y, w, h }, new[] { part.X, part.Y, part.Width, part.Height });
    }

    [Theory]
    [InlineData(60f, 10f, false)]
    [InlineData(140f, 80f, false)]
    [InlineData(20f, 300f, false)]
    [InlineData(0f, 25f, true)]
    public void The_pixels_a_world_unit_covers_match_the_camera_projection(float fov, float distance, bool orthographic)
    {
        var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        SceneObject obj = world.CreateObject("Camera");
        var camera = obj.AddComponent<Quorvane.Engine.Camera>();
        camera.FarClip = 1000f;
        if (orthographic)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = 12f;
        }
        else camera.FieldOfView = fov;
        obj.Node.Position = new Vector3(5, 60, -30);
        obj.Node.Rotation = NodeMath.FromEulerDegrees(new Vector3(60, 0, 0));
        // A point off the middle of the view, and one world unit above it across the view.
        Vector3 point = obj.Node.Position + obj.Node.Forward * distance + obj.Node.Right * 0.3f * distance;
        Vector3 a = camera.WorldToScreenPoint(point), b = camera.WorldToScreenPoint(point + obj.Node.Up);

        float expected = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        float got = RenderMath.PixelsPerWorldUnit(point, obj.Node.Position, obj.Node.Forward, RenderMath.PixelScale(camera, 720), orthographic);

        // The allowance is a thousandth of the expected length, because the rows give very
        // different scales.
        Assert.Equal(expected, got, expected * 1e-3f);
    }
}
