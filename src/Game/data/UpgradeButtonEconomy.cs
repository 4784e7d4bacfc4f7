namespace Quorvane.Game;

/// <summary>Price and step count of one upgrade.</summary>
public sealed class UpgradeButtonEconomy
{
    public UpgradeType upgradeType;
    public float defaultPrice = 5f;
    public float priceIncreaseRate = 1.45f;
    public int defaultUpgradeLimit = 10;
    public float upgradeLimitIncreaseRate = 1.2f;
}
