using System.Globalization;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A debugging aid until the upgrade panel exists: the "truck-limit" setting (the desktop's
/// <c>--set truck-limit=N</c>) buys the truck-limit upgrade for free, through the upgrade's own
/// channel, until the company may own N trucks. The levels are saved like bought ones.
/// </summary>
public sealed class TruckLimitGrant : Component
{
    public const string SettingKey = "truck-limit";

    /// <summary>More trucks than this are not granted: the fleet is meant to run at 60 frames per second.</summary>
    public const int MaxTrucks = 500;

    [NotCloned] private GameManager? gameManager;

    protected override void OnStart()
    {
        gameManager = GameManager.Instance;
        gameManager.GameStart += Grant;
    }

    private void Grant()
    {
        string? text = W.Services.Settings.Get(SettingKey);
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int wanted) || wanted < 1)
        {
            Log.Warn("Debug", $"The {SettingKey} setting '{text}' is not a whole number of trucks from 1; the limit stays as it is.");
            return;
        }
        if (wanted > MaxTrucks)
        {
            Log.Warn("Debug", $"The {SettingKey} setting asks for {wanted} trucks; {MaxTrucks} are granted.");
            wanted = MaxTrucks;
        }
        CompanyData? company = ActionManager.GameData.Raise()?.companyData;
        if (company is null) return;
        int grants = wanted - company.truckLimit;
        if (grants <= 0) return;
        Log.Info("Debug", $"Raising the truck limit from {company.truckLimit} to {wanted} ({SettingKey}).");
        for (int i = 0; i < grants; i++) ActionManager.UpgradePlayer.Raise(UpgradeType.CarLimit);
    }
}
