/*
 * Checks that the prefab manager hands out buildings and signs as new objects matching the
 * requested type. Each test takes a fresh world, manager and parent from Rig, so clones from one
 * test cannot reach another.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.map;

public sealed class PrefabManagerTests
{
    /// <summary>
    /// The type is registered under its path before the load, which looks the manager up by that
    /// same path.
    /// </summary>
    private static (World World, PrefabManager Prefabs, SceneObject Parent) Rig()
    {
        var world = new World();
        world.Resources.Register<PrefabManager>(VornManagers.PrefabManagerPath);
        PrefabManager prefabs = world.Resources.Load<PrefabManager>(VornManagers.PrefabManagerPath)!;
        return (world, prefabs, world.CreateObject("Point"));
    }

    [Theory]
    [InlineData(MapBuildingType.CompanyBuilding, "CompanyBuilding")]
    [InlineData(MapBuildingType.GasStation, "GasStation")]
    [InlineData(MapBuildingType.Motel, "Motel")]
    public void ABuildingIsALowPolyCloneOfItsTypeUnderTheParent(MapBuildingType type, string name)
    {
        var (_, prefabs, parent) = Rig();
        SceneObject building = prefabs.GetStateBuilding(parent.Node, type)!;
        Assert.Equal(name, building.Name);
        Assert.Same(parent.Node, building.Node.Parent);
        List<MeshRenderer> parts = building.GetComponentsInChildren<MeshRenderer>();
        // Together with the triangle limit below, this caps a building at 16 × 199 = 3184
        // triangles.
        Assert.InRange(parts.Count, 3, 16);
        Assert.All(parts, p => Assert.True(p.Mesh!.TriangleCount is > 0 and < 200));
        // A second request must give another object, not the shared template or the first clone.
        Assert.NotSame(building, prefabs.GetStateBuilding(parent.Node, type));
    }

    [Theory]
    [InlineData(HighwaySignType.HugeSign1)]
    [InlineData(HighwaySignType.HugeSign2)]
    [InlineData(HighwaySignType.SmallSign)]
    [InlineData(HighwaySignType.ExitSign)]
    public void ASignOfAKindIsTheFirstTemplateOfThatKind(HighwaySignType type)
    {
        var (_, prefabs, parent) = Rig();
        SceneObject sign = prefabs.GetStateSign(parent.Node, type)!;
        Assert.Equal(type.ToString(), sign.Name);
        Assert.NotEmpty(sign.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void ARandomSignIsAnyOfTheTemplates()
    {
        var (_, prefabs, parent) = Rig();
        var kinds = new HashSet<string>();
        // If four templates are equally likely, the chance that 200 draws miss a given one is 0.75
        // to the power 200, about 1e-25, so the test does not fail by bad luck.
        for (int i = 0; i < 200; i++) kinds.Add(prefabs.GetStateSign(parent.Node, HighwaySignType.RandomSign)!.Name);
        Assert.Equal(prefabs.signPrefabs.Select(s => s.signPrefab!.Name).ToHashSet(), kinds);
        Assert.Equal(4, kinds.Count);
    }
}
