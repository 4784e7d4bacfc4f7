using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The buildings panel: one <see cref="BuildingButton"/> per <see cref="BuildingType"/>, the button at
/// index i selling type i. When created it gives each button its own copy of the settings with the
/// economy's price and closes itself; the saved levels arrive with <see cref="ActionManager.DataReaded"/>.
/// The company building starts at level 1.
/// </summary>
public sealed class BuildingsPanel : UIPanel
{
    public BuildingButton[] buildingButtons = [];
    public BuildingSettings[] buildingSettings = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        List<CompanyBuildingEconomy>? economy = ActionManager.RemooteEconomyData.Raise()?.companyBuildingEconomies;
        for (int i = 0; i < buildingButtons.Length; i++)
        {
            var type = (BuildingType)i;
            int at = Array.FindIndex(buildingSettings, s => s.buildingType == type);
            if (at < 0) continue;
            BuildingSettings copy = buildingSettings[at];
            // Without an economy entry the configured price and rate stand.
            if (economy?.Find(e => e is not null && e.buildingType == type) is { } entry)
            {
                copy.defaultPrice = entry.defaultPrice;
                copy.priceIncreaseRate = entry.priceIncreaseRate;
            }
            buildingButtons[i].Initialize(copy);
        }
        PanelActive(false, true, true, 0f);
        ActionManager.DataReaded += OnDataReaded;
    }

    /// <summary>Gives every button its saved record; a missing list is made with the company building
    /// at level 1 and built and the others at level 0, and a type the list lacks gets that record added.</summary>
    public void OnDataReaded(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        gameData.buildingDatas ??= new List<BuildingData>();
        foreach (BuildingType type in Enum.GetValues<BuildingType>())
        {
            if (gameData.buildingDatas.Exists(d => d is not null && d.buildingType == type)) continue;
            bool company = type == BuildingType.CompanyBuilding;
            gameData.buildingDatas.Add(new BuildingData { buildingType = type, buildingLevel = company ? 1 : 0, builded = company });
        }
        foreach (BuildingData record in gameData.buildingDatas)
        {
            if (record is null) continue;
            Array.Find(buildingButtons, b => b.BuildingType == record.buildingType)?.UpdateBuildingData();
        }
    }
}
