namespace Quorvane.Game;

/// <summary>
/// Base prices and growth rates of the upgrades, personnel hires and company buildings. Field names are
/// the economy document's keys; keys it does not know are ignored and missing fields keep these defaults.
/// </summary>
public sealed class EconomyData
{
    public string name = "";
    public StatesEconomy statesEconomy = new();
    public List<UpgradeButtonEconomy> upgradeButtonEconomies = new();
    public List<HRPersonelEconomy> hRPersonelEconomies = new();
    public List<CompanyBuildingEconomy> companyBuildingEconomies = new();

    /// <summary>The first upgrade entry of <paramref name="type"/>, or null when the document has none.</summary>
    public UpgradeButtonEconomy? GetUpgrade(UpgradeType type)
    {
        for (int i = 0; i < upgradeButtonEconomies.Count; i++)
        {
            UpgradeButtonEconomy e = upgradeButtonEconomies[i];
            if (e is not null && e.upgradeType == type) return e;
        }
        return null;
    }

    /// <summary>The first personnel entry of <paramref name="type"/>, or null when the document has none.</summary>
    public HRPersonelEconomy? GetPersonel(PersonelType type)
    {
        for (int i = 0; i < hRPersonelEconomies.Count; i++)
        {
            HRPersonelEconomy e = hRPersonelEconomies[i];
            if (e is not null && e.personelType == type) return e;
        }
        return null;
    }

    /// <summary>The first building entry of <paramref name="type"/>, or null when the document has none.</summary>
    public CompanyBuildingEconomy? GetBuilding(BuildingType type)
    {
        for (int i = 0; i < companyBuildingEconomies.Count; i++)
        {
            CompanyBuildingEconomy e = companyBuildingEconomies[i];
            if (e is not null && e.buildingType == type) return e;
        }
        return null;
    }
}
