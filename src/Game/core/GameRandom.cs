namespace Quorvane.Game;

/// <summary>
/// The generator every random draw of the game goes through. The game never seeds it: it is the
/// runtime's shared generator unless a test host fixes a seed so a scripted run repeats exactly.
/// </summary>
public static class GameRandom
{
    /// <summary>The generator in use.</summary>
    public static Random Current { get; private set; } = Random.Shared;

    /// <summary>Makes every following draw repeat the sequence of <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => Current = new Random(seed);

    /// <summary>Back to the runtime's shared, unseeded generator.</summary>
    public static void Unseed() => Current = Random.Shared;
}
