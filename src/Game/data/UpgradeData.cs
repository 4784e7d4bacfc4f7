namespace Quorvane.Game;

/// <summary>One upgrade's level and the progress towards its next level.</summary>
public sealed class UpgradeData
{
    public UpgradeType upgradeType;
    public int upgradeLevel;
    public int upgradeProgress;
}
