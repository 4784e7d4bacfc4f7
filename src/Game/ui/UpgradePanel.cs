using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The upgrades panel: the company's name and one <see cref="UpgradeButton"/> per fleet upgrade. The
/// saved levels are read before its first frame; the economy's prices are applied then and again on
/// every opening.
/// </summary>
public sealed class UpgradePanel : UIPanel
{
    public UILabel? companyNameText;
    [NotCloned] public UpgradeButton[] upgradeButtons = [];

    public UIButton? CloseButton => closeButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        upgradeButtons = SceneObject.GetComponentsInChildren<UpgradeButton>(includeInactive: true).ToArray();
    }

    protected override void OnStart()
    {
        if (ActionManager.GameData.Raise() is { } data)
        {
            foreach (UpgradeButton button in upgradeButtons) button.DataReaded(data);
        }
        // The economy goes in at once too, so prices and limits are right before the first opening.
        Initialize();
    }

    /// <summary>Shows the company's name and applies the economy's current values to every button.</summary>
    public void Initialize()
    {
        if (companyNameText is not null && ActionManager.GameData.Raise() is { } data) companyNameText.Text = data.companyData.companyName;
        foreach (UpgradeButton button in upgradeButtons) button.Initialize();
    }

    /// <summary>Unlocks the first <paramref name="activeUpgradeCount"/> buttons and locks the rest.</summary>
    public void UpgradesActive(int activeUpgradeCount)
    {
        for (int i = 0; i < upgradeButtons.Length; i++) upgradeButtons[i].ButtonActive(i < activeUpgradeCount);
    }
}
