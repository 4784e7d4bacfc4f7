namespace Quorvane.Game;

/// <summary>A country and whether it has been unlocked.</summary>
public sealed class CountryData
{
    public CountryType countryType;
    public bool activated;
}
