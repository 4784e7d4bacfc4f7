namespace Quorvane.Game;

/// <summary>Build price of one company building and its growth per level.</summary>
public sealed class CompanyBuildingEconomy
{
    public BuildingType buildingType;
    public float defaultPrice;
    public float priceIncreaseRate;
}
