namespace Quorvane.Game.Tests;

/// <summary>The seed the test levels give the game's random draws; QUORVANE_TEST_SEED picks another, to
/// try a test against other draws.</summary>
internal static class TestSeed
{
    public static int Value { get; } = int.TryParse(Environment.GetEnvironmentVariable("QUORVANE_TEST_SEED"), out int seed) ? seed : 20261224;
}
