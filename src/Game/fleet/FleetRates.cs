namespace Quorvane.Game;

/// <summary>
/// What the speed and capacity upgrades do. Each level adds a fixed share of the base value, so the
/// gain is linear while the upgrade prices grow geometrically: the first levels pay for themselves
/// within a few deliveries, later ones are a long-term investment.
/// </summary>
public static class FleetRates
{
    /// <summary>Percent of the base speed each speed level adds.</summary>
    public const float SpeedPercentPerLevel = 10f;

    /// <summary>Percent of the base pay per unit each capacity level adds.</summary>
    public const float CapacityPercentPerLevel = 10f;

    /// <summary>The speed of a vehicle whose type drives <paramref name="baseSpeed"/>, at the company's
    /// speed level.</summary>
    public static float Speed(float baseSpeed, int speedLevel) => baseSpeed * Factor(SpeedPercentPerLevel, speedLevel);

    /// <summary>The money per world unit at the company's capacity level.</summary>
    public static float PayPerUnit(float earningMoneyAmount, int capacityLevel) => earningMoneyAmount * Factor(CapacityPercentPerLevel, capacityLevel);

    // A level below 0 (a hand-edited save) counts as 0.
    private static float Factor(float percent, int level) => 1f + percent / 100f * Math.Max(level, 0);
}
