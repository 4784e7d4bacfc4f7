namespace Quorvane.Game;

/// <summary>One company building: built or not, and its level.</summary>
public sealed class BuildingData
{
    public BuildingType buildingType;
    public int buildingLevel;
    public bool builded;
}
