using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The personnel panel: one <see cref="HRButton"/> per <see cref="PersonelType"/>, the button at index
/// i selling type i. When created it writes the economy's prices into the shared settings records and
/// closes itself; the saved levels arrive with <see cref="ActionManager.DataReaded"/>.
/// </summary>
public sealed class HrPanel : UIPanel
{
    public HRScriptable? HRScriptable;
    public HRButton[] hrButtons = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        List<HRPersonelEconomy>? economy = ActionManager.RemooteEconomyData.Raise()?.hRPersonelEconomies;
        PersonelSettings[] all = HRScriptable?.personelSettings ?? [];
        for (int i = 0; i < hrButtons.Length; i++)
        {
            var type = (PersonelType)i;
            PersonelSettings? settings = Array.Find(all, s => s is not null && s.personelType == type);
            if (settings is null) continue;
            // Without an economy entry the configured price and rate stand.
            if (economy?.Find(e => e is not null && e.personelType == type) is { } entry)
            {
                settings.defaultPrice = entry.defaultPrice;
                settings.priceIncreaseRate = entry.priceIncreaseRate;
            }
            hrButtons[i].Initialize(settings);
        }
        PanelActive(false, true, true, 0f);
        ActionManager.DataReaded += OnDataReaded;
    }

    /// <summary>Gives every button its saved record; a missing list is made with every type at level 0,
    /// and a type the list lacks gets its level-0 record added.</summary>
    public void OnDataReaded(GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        gameData.personelDatas ??= new List<PersonelData>();
        foreach (PersonelType type in Enum.GetValues<PersonelType>())
        {
            if (!gameData.personelDatas.Exists(d => d is not null && d.personelType == type))
                gameData.personelDatas.Add(new PersonelData { personelType = type, personelLevel = 0, hired = false });
        }
        foreach (PersonelData record in gameData.personelDatas)
        {
            if (record is null) continue;
            Array.Find(hrButtons, b => b.personelSettings is not null && b.PersonelType == record.personelType)?.UpdatePersonelData();
        }
    }
}
