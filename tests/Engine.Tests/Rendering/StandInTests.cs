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
        // Without a far mesh the far range draws nothing: with a limit of 8, a size of 3 gives
        // "none" and does not fall back to the near mesh.
        r.FarMesh = withFar ? far : null;
        r.FarBelowPixels = farBelow;
        r.HiddenBelowPixels = hiddenBelow;

        Assert.Equal(farBelow > 0f || hiddenBelow > 0f, r.HasStandIns);
        Assert.Equal(expected, r.MeshAtPixels(pixels)?.Name ?? "none");
    }

    [Theory]
    // The mesh, a far stand-in below 16 px, a tiny one below 10 px, nothing below 4 px, hidden below 2 px.
    [InlineData(30f, "near")]
    [InlineData(16f, "near")]
    [InlineData(15.9f, "far")]
    [InlineData(10f, "far")]
    [InlineData(9.9f, "tiny")]
    [InlineData(4f, "tiny")]
    [InlineData(3.9f, "none")]
    [InlineData(1.9f, "none")]
    [InlineData(float.NaN, "near")]
    public void Each_farther_stand_in_takes_over_below_its_own_size(float pixels, string expected)
    {
        MeshRenderer r = Renderer();
        // At 9.9 pixels both the limit of 16 and the limit of 10 apply, and the smaller one wins,
        // giving "tiny". At 3.9 the entry of 4 applies, whose null mesh means that nothing is
        // drawn.
        r.FarMesh = new Mesh("far");
        r.FarBelowPixels = 16f;
        r.HiddenBelowPixels = 2f;
        // Given out of order: the smallest size that still applies wins, whatever the order.
        r.SetFartherStandIns(new MeshStandIn(4f, null), new MeshStandIn(10f, new Mesh("tiny")));

        Assert.Equal(expected, r.MeshAtPixels(pixels)?.Name ?? "none");
    }

    [Theory]
    [InlineData(7.9f, "tiny")]
    [InlineData(8f, "near")]
    public void A_farther_stand_in_alone_needs_no_far_mesh(float pixels, string expected)
    {
        MeshRenderer r = Renderer();
        Assert.False(r.HasStandIns);
        r.SetFartherStandIns(new MeshStandIn(8f, new Mesh("tiny")));

        Assert.True(r.HasStandIns);
        Assert.Equal(expected, r.MeshAtPixels(pixels)?.Name ?? "none");
    }

    [Fact]
    public void The_stand_ins_are_kept_as_given_and_go_with_a_clone()
    {
        MeshRenderer r = Renderer();
        MeshStandIn[] given = [new(10f, new Mesh("tiny"))];
        r.SetFartherStandIns(given);
        // The caller's array is changed after the call; the renderer must still hold "tiny", so it
        // cannot be reading this array later.
        given[0] = new MeshStandIn(10f, new Mesh("other"));
        Assert.Equal("tiny", r.MeshAtPixels(5f)?.Name);

        SceneObject clone = r.World!.Instantiate(r.SceneObject);
        MeshRenderer copy = clone.GetComponent<MeshRenderer>()!;
        Assert.Equal("tiny", copy.MeshAtPixels(5f)?.Name);
        Assert.Equal("near", copy.MeshAtPixels(12f)?.Name);

        // A call with no arguments clears the list, and the near mesh is drawn at small sizes
        // again.
        r.SetFartherStandIns();
        Assert.False(r.HasStandIns);
        Assert.Equal("near", r.MeshAtPixels(5f)?.Name);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_stand_in_needs_a_positive_size(float size)
    {
        MeshRenderer r = Renderer();
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetFartherStandIns(new MeshStandIn(size, new Mesh("tiny"))));
        // The refused call must leave nothing behind: the size is rejected before the renderer's
        // own state changes.
        Assert.False(r.HasStandIns);
    }

    private static MeshRenderer Renderer()
    {
        var world = new World();
        MeshRenderer r = world.CreateObject("Truck").AddComponent<MeshRenderer>();
        r.Mesh = new Mesh("near");
        return r;
    }
}
