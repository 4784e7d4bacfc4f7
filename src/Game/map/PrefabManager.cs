using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>A highway sign template of one kind.</summary>
public sealed class SignPrefab
{
    public HighwaySignType signType;
    public SceneObject? signPrefab;
}

/// <summary>A state building template of one kind.</summary>
public sealed class BuildingPrefab
{
    public MapBuildingType buildingType;
    public SceneObject? buildingPrefab;
}

/// <summary>
/// The object templates of the map and the road: state buildings and highway signs. Loaded by the
/// manager registry from "Managers/PrefabManager"; a fresh asset makes its low-poly templates itself.
/// </summary>
public class PrefabManager : SettingsAsset
{
    public SignPrefab[] signPrefabs = [];
    public BuildingPrefab[] buildingPrefabs = [];
    public SceneObject? stateChoiseButtonPrefab;

    protected override void OnLoaded()
    {
        if (buildingPrefabs.Length == 0) buildingPrefabs = MapModels.BuildingPrefabs();
        if (signPrefabs.Length == 0) signPrefabs = RoadModels.SignPrefabs();
        stateChoiseButtonPrefab ??= MapModels.StateChoiseButton();
    }

    /// <summary>Clones the first building template of <paramref name="type"/> under <paramref name="parent"/>;
    /// null when there is none (callers never ask for one that is missing).</summary>
    public SceneObject? GetStateBuilding(Node parent, MapBuildingType type)
    {
        for (int i = 0; i < buildingPrefabs.Length; i++)
        {
            BuildingPrefab entry = buildingPrefabs[i];
            if (entry.buildingType == type && entry.buildingPrefab is not null) return World.Instantiate(entry.buildingPrefab, parent);
        }
        return null;
    }

    /// <summary>For <see cref="HighwaySignType.RandomSign"/> a clone of a uniformly drawn entry (any
    /// kind), otherwise of the first entry of that kind, under <paramref name="parent"/>.</summary>
    public SceneObject? GetStateSign(Node parent, HighwaySignType type)
    {
        if (type == HighwaySignType.RandomSign)
        {
            SignPrefab? drawn = signPrefabs.RandomAt();
            return drawn?.signPrefab is null ? null : World.Instantiate(drawn.signPrefab, parent);
        }
        for (int i = 0; i < signPrefabs.Length; i++)
        {
            SignPrefab entry = signPrefabs[i];
            if (entry.signType == type && entry.signPrefab is not null) return World.Instantiate(entry.signPrefab, parent);
        }
        return null;
    }

    /// <summary>Clones the state choice button under <paramref name="parent"/>.</summary>
    public SceneObject? GetStateChoiseButton(Node parent) =>
        stateChoiseButtonPrefab is null ? null : World.Instantiate(stateChoiseButtonPrefab, parent);
}
