namespace Quorvane.Game;

/// <summary>
/// The money texts of the labels that change while trucks drive (the trip's earnings, the falling
/// "finish now" price), made once per shown value and kept: a fleet of hundreds of trucks then
/// updates its labels without making new text in every frame. Amounts are shown as
/// <see cref="EnumExtension.ToMoney"/> shows them, rounded to the tenth it displays.
/// </summary>
public static class MoneyTexts
{
    // Tenths below 1000, then tenths of a thousand below a million: 20,000 texts at most.
    private const int Slots = 10_000;
    // Trips earn some tens to hundreds, and thousands once the map is wide open: both tables are made
    // up front (under a megabyte together), so that no new amount on the road makes a text.
    private static readonly string?[] Small = Fill(0.1f);
    private static readonly string?[] Thousands = Fill(100f);

    /// <summary>The amount as money with the dollar sign, from the cache where it can be kept.</summary>
    public static string Dollars(float amount)
    {
        if (!(amount >= 0f)) return string.Empty;
        if (amount < 1_000f) return Cached(Small, (int)MathF.Round(amount * 10f, MidpointRounding.AwayFromZero), 0.1f, amount);
        if (amount < 1_000_000f) return Cached(Thousands, (int)MathF.Round(amount / 100f, MidpointRounding.AwayFromZero), 100f, amount);
        return amount.ToMoney(true);
    }

    private static string?[] Fill(float unit)
    {
        var table = new string?[Slots + 1];
        for (int i = 0; i < Slots; i++) table[i] = (i * unit).ToMoney(true);
        // The amounts just short of the next scale round up to a text of their own ("$1000.0").
        table[Slots] = (Slots * unit - unit / 4f).ToMoney(true);
        return table;
    }

    private static string Cached(string?[] table, int key, float unit, float amount)
    {
        if ((uint)key > Slots) return amount.ToMoney(true);
        // Races between test threads only ever write equal texts.
        return table[key] ??= (key * unit).ToMoney(true);
    }
}
