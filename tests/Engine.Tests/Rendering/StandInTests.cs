using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Rendering;

public sealed class StandInTests
{
    [Theory]
    // (far below, hidden below, with a stand-in, pixels across) -> "near", "far" or "none"
    [InlineData(0f, 0f, true, 0.1f, "near")]
    [InlineData(8f, 0f, true, 7.9f, "far")]
    [InlineData(8f, 0f, true, 8f, "near")]
    [InlineData(8f, 0f, false, 3f, "none")]
    [InlineData(24f, 8f, true, 30f, "near")]
    [InlineData(24f, 8f, true, 12f, "far")]
    [InlineData(24f, 8f, true, 7.9f, "none")]
    [InlineData(0f, 2f, true, 1f, "none")]
    [InlineData(0f, 2f, true, 3f, "near")]
    // An object at the eye has no finite size: it is near.
    [InlineData(24f, 8f, true, float.NaN, "near")]
    [InlineData(24f, 8f, true, float.PositiveInfinity, "near")]
    public void The_drawn_mesh_follows_the_size_on_screen(float farBelow, float hiddenBelow, bool withFar, float pixels, string expected)
    {
        var near = new Mesh("near");
        var far = new Mesh("far");
        var world = new World();
        MeshRenderer r = world.CreateObject("Truck").AddComponent<MeshRenderer>();
        r.Mesh = near;
        r.FarMesh = withFar ? far : null;
        r.FarBelowPixels = farBelow;
        r.HiddenBelowPixels = hiddenBelow;

        Assert.Equal(farBelow > 0f || hiddenBelow > 0f, r.HasStandIns);
        Assert.Equal(expected, r.MeshAtPixels(pixels)?.Name ?? "none");
    }
}
