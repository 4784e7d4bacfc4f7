namespace Quorvane.Game;

/// <summary>State prices of the economy document; kept for the format, the map prices its states itself.</summary>
public sealed class StatesEconomy
{
    public float defaultFirstStatePrice;
    public float priceIncreaseRate;
}
