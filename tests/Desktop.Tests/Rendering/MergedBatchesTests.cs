using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class MergedBatchesTests
{
    [Theory]
    // A floor triangle seen from above, wound so that its cross product points up: kept.
    [InlineData(0f, 10f, 0f, 1f, true, false)]
    // The same triangle wound the other way turns its back: left out.
    [InlineData(0f, 10f, 0f, 1f, false, false)]
    // Seen from below the upward-facing triangle shows its back.
    [InlineData(0f, -10f, 0f, 1f, true, true)]
    // A parallel view looking down (eye holds minus the forward direction).
    [InlineData(0f, 1f, 0f, 0f, true, false)]
    [InlineData(0f, -1f, 0f, 0f, true, true)]
    public void Triangles_are_kept_only_when_they_face_the_eye(float ex, float ey, float ez, float w, bool upward, bool fromBelow)
    {
        Vector3 a = new(0, 0, 0), b = upward ? new(0, 0, 1) : new(1, 0, 0), c = upward ? new(1, 0, 0) : new(0, 0, 1);
        bool expected = upward && !fromBelow;

        Assert.Equal(expected, MergedBatches.FacesEye(a, b, c, new Vector3(ex, ey, ez), w));
    }

    [Fact]
    public void An_edge_on_triangle_is_kept_for_the_rasteriser_to_decide()
    {
        // The eye lies in the triangle's plane, up to rounding.
        Assert.True(MergedBatches.FacesEye(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(5, 1e-7f, 5), 1f));
    }

    [Fact]
    public void What_is_left_out_is_what_the_rasteriser_would_cull_from_a_real_camera()
    {
        var world = new World();
        SceneObject obj = world.CreateObject("Camera");
        var camera = obj.AddComponent<Quorvane.Engine.Camera>();
        obj.Node.Position = new Vector3(0, 30, -45);
        obj.Node.LookAt(Vector3.Zero);
        Matrix4x4 vp = RenderMath.ToGl(camera.ViewProjectionMatrix);
        var random = new Random(7);
        int checkedCount = 0;
        for (int i = 0; i < 500; i++)
        {
            Vector3 centre = new(random.NextSingle() * 40 - 20, random.NextSingle() * 4, random.NextSingle() * 40 - 20);
            Vector3 a = centre + Jitter(random), b = centre + Jitter(random), c = centre + Jitter(random);
            Vector2 sa = Ndc(a, vp), sb = Ndc(b, vp), sc = Ndc(c, vp);
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            if (MathF.Abs(area) < 1e-5f) continue;
            // Front faces wind clockwise on the GL screen (y up): a negative signed area.
            Assert.Equal(area < 0, MergedBatches.FacesEye(a, b, c, obj.Node.Position, 1f));
            checkedCount++;
        }
        Assert.True(checkedCount > 400);
    }

    private static Vector3 Jitter(Random r) => new(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);

    private static Vector2 Ndc(Vector3 p, Matrix4x4 vp)
    {
        Vector4 clip = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }
}
