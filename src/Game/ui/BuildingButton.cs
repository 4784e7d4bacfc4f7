using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>One company building as the panel offers it. A plain value: each button keeps its own
/// copy, with the economy's price written into the copy.</summary>
public struct BuildingSettings
{
    public BuildingType buildingType;
    public string personelIcon;
    public IconId icon;
    public string title;
    public string description;
    public string description2;
    public float defaultPrice;
    public int upgradeLimit;
    public float priceIncreaseRate;
}

/// <summary>Builds one company building up, level by level. Its bar text is "% " and the whole
/// percent on every step, and its level label reads "Lvl." and the level.</summary>
public sealed class BuildingButton : LevelButton
{
    [NotCloned] public BuildingData? buildingData;
    [NotCloned] public BuildingSettings settings;
    public UILabel? levelText;

    public BuildingType BuildingType => settings.buildingType;

    protected override int Level => buildingData?.buildingLevel ?? 0;

    protected override int MaxLevel => settings.upgradeLimit;

    protected override float DefaultPrice => settings.defaultPrice;

    protected override float PriceRate => settings.priceIncreaseRate;

    protected override bool HasRecord => buildingData is not null;

    /// <summary>Keeps its copy of the settings and binds the click.</summary>
    public void Initialize(BuildingSettings settings)
    {
        this.settings = settings;
        button?.OnClick.AddListener(BuildingButtonClicked);
    }

    /// <summary>Takes the saved record of its type, then shows its price and level.</summary>
    public void UpdateBuildingData()
    {
        buildingData = null;
        List<BuildingData>? list = ActionManager.GameData.Raise()?.buildingDatas;
        if (list is not null)
        {
            foreach (BuildingData d in list)
            {
                if (d is not null && d.buildingType == BuildingType)
                {
                    buildingData = d;
                    break;
                }
            }
        }
        UpdatePrice();
        UpdateLevelProgress();
    }

    public void BuildingButtonClicked() => Purchase();

    protected override void RaiseLevel()
    {
        if (!buildingData!.builded) buildingData.builded = true;
        buildingData.buildingLevel++;
    }

    protected override void BarStep(float fill)
    {
        if (progresText is not null) progresText.Text = UpgradeButton.ProgressText(fill);
    }

    protected override void BarDone(float target)
    {
        if (progresText is not null && levelProgresImage is not null) progresText.Text = UpgradeButton.ProgressText(levelProgresImage.FillAmount);
        if (levelText is not null) levelText.Text = "Lvl." + Level;
    }
}
