namespace Quorvane.Game;

/// <summary>The bounds of the player's money, which a save must be able to hold and read back.</summary>
public static class Money
{
    /// <summary>The most money the game keeps; a gain beyond it is capped, never carried to infinity.</summary>
    public const float Max = float.MaxValue;

    /// <summary><paramref name="balance"/> plus the signed <paramref name="amount"/>, held within 0 and
    /// <see cref="Max"/>: the sum is checked, since two finite amounts can add up to infinity.</summary>
    public static float Add(float balance, float amount)
    {
        float sum = balance + amount;
        if (float.IsNaN(sum)) return float.IsFinite(balance) ? balance : 0f;
        return Math.Clamp(sum, 0f, Max);
    }
}
