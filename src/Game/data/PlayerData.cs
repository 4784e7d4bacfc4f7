namespace Quorvane.Game;

/// <summary>The player's money and level.</summary>
public sealed class PlayerData
{
    public float playerMoney;
    public int playerLevel = 1;
}
