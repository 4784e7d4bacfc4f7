using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class OpaqueOrderTests
{
    [Fact]
    public void A_later_draw_order_comes_after_every_mesh_of_an_earlier_one_and_runs_of_one_material_and_mesh_stay_together()
    {
        // Many materials, so that some hash high and some low; meshes numbered up to the largest id.
        Material[] land = Enumerable.Range(0, 64).Select(i => new Material("land" + i)).ToArray();
        var shelf = new Material("shelf") { DrawOrder = 1 };
        var sea = new Material("sea") { DrawOrder = Material.MaxDrawOrder };
        var keys = new List<(long Key, Material Material, int Mesh)>();
        foreach (Material m in land.Append(shelf).Append(sea))
        {
            foreach (int mesh in new[] { 0, 7, int.MaxValue }) keys.Add((SceneRenderer.OpaqueKey(m, mesh), m, mesh));
        }
        keys.Add((SceneRenderer.OpaqueKey(land[3], 7), land[3], 7));

        List<(long Key, Material Material, int Mesh)> sorted = keys.OrderBy(k => k.Key).ToList();

        Assert.All(keys, k => Assert.True(k.Key >= 0, "a key never turns negative"));
        Assert.Equal(sorted.Select(k => k.Material.DrawOrder).Order(), sorted.Select(k => k.Material.DrawOrder));
        Assert.True(sorted.Take(land.Length * 3 + 1).All(k => k.Material.DrawOrder == 0));
        // The two draws of one material and mesh lie side by side.
        int first = sorted.FindIndex(k => ReferenceEquals(k.Material, land[3]) && k.Mesh == 7);
        Assert.Same(land[3], sorted[first + 1].Material);
        Assert.Equal(7, sorted[first + 1].Mesh);
    }
}
