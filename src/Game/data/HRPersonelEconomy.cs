namespace Quorvane.Game;

/// <summary>Hire price of one kind of personnel and its growth per level.</summary>
public sealed class HRPersonelEconomy
{
    public PersonelType personelType;
    public float defaultPrice;
    public float priceIncreaseRate;
}
