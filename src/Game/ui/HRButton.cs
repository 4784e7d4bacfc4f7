using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>Hires one kind of personnel, level by level. Its bar text is "%" and the whole percent,
/// written when the bar has filled.</summary>
public sealed class HRButton : LevelButton
{
    [NotCloned] public PersonelData? personelData;
    [NotCloned] public PersonelSettings? personelSettings;

    public PersonelType PersonelType => personelSettings?.personelType ?? PersonelType.HRAssistant;

    protected override int Level => personelData?.personelLevel ?? 0;

    protected override int MaxLevel => personelSettings?.upgradeLimit ?? 0;

    protected override float DefaultPrice => personelSettings?.defaultPrice ?? 0f;

    protected override float PriceRate => personelSettings?.priceIncreaseRate ?? 1f;

    protected override bool HasRecord => personelData is not null && personelSettings is not null;

    /// <summary>Keeps the (shared) settings record and binds the click.</summary>
    public void Initialize(PersonelSettings settings)
    {
        personelSettings = settings;
        button?.OnClick.AddListener(HrButtonClicked);
    }

    /// <summary>Takes the saved record of its type, then shows its price and level.</summary>
    public void UpdatePersonelData()
    {
        personelData = null;
        List<PersonelData>? list = ActionManager.GameData.Raise()?.personelDatas;
        if (list is not null)
        {
            foreach (PersonelData d in list)
            {
                if (d is not null && d.personelType == PersonelType)
                {
                    personelData = d;
                    break;
                }
            }
        }
        UpdatePrice();
        UpdateLevelProgress();
    }

    public void HrButtonClicked() => Purchase();

    protected override void RaiseLevel()
    {
        if (!personelData!.hired) personelData.hired = true;
        personelData.personelLevel++;
    }

    protected override void BarDone(float target)
    {
        if (progresText is not null) progresText.Text = "%" + (int)MathF.Floor(target * 100f);
    }
}
