/*
 * Checks the array and list helpers for random picks, searching and removal, including their
 * results on empty input. Random behaviour is tested by repeating draws rather than by fixing a
 * seed.
 */
namespace Quorvane.Game.Tests.core;

public sealed class ArrayExtTests
{
    /// <summary>
    /// The percentage applies to the matching items only and is rounded down: 3 matches at 30
    /// percent is 0.9, so nothing is picked, while 10 matches give 3.
    /// </summary>
    [Theory]
    [InlineData(3, 30f, 0)]
    [InlineData(10, 30f, 3)]
    [InlineData(4, 50f, 2)]
    [InlineData(100, 29f, 29)]
    [InlineData(10, 100f, 10)]
    [InlineData(10, 0f, 0)]
    [InlineData(0, 50f, 0)]
    public void GetRandomRangeReturnsTheFloorOfThePercentageOfDistinctMatches(int matching, float percentage, int expected)
    {
        // Odd numbers interleave with the matching even ones and must never be returned.
        int[] items = Enumerable.Range(0, matching * 2).ToArray();
        int[] picked = items.GetRandomRange(percentage, i => i % 2 == 0);

        Assert.Equal(expected, picked.Length);
        Assert.Equal(expected, picked.Distinct().Count());
        Assert.All(picked, p => Assert.True(p % 2 == 0 && p < matching * 2));
    }

    [Fact]
    public void GetRandomRangeShufflesRatherThanTakingTheFirstMatches()
    {
        int[] items = Enumerable.Range(0, 10).ToArray();
        var firsts = new HashSet<int>();
        // Ten percent of ten matches is exactly one item, so index 0 exists. Fifty shuffled draws
        // all giving the same item is practically impossible.
        for (int i = 0; i < 50; i++) firsts.Add(items.GetRandomRange(10f, _ => true)[0]);
        Assert.True(firsts.Count > 1);
    }

    [Fact]
    public void FindAndRandomAtAndRemoveFirstYieldNoneWhenEmpty()
    {
        string[] names = ["ab", "cd", "ce"];
        Assert.Equal("cd", names.Find(n => n.StartsWith('c')));
        Assert.Null(names.Find(n => n.StartsWith('z')));
        Assert.Null(Array.Empty<string>().RandomAt());
        Assert.Null(new List<string>().RandomAt());
        Assert.Contains(names.RandomAt(), names);

        var list = new List<int> { 4, 5 };
        Assert.Equal(4, list.RemoveFirst());
        Assert.Equal([5], list);
        list.Clear();
        // An empty int list gives 0, the type's default, which a caller cannot tell from a stored
        // 0.
        Assert.Equal(0, list.RemoveFirst());
        Assert.Empty(list);
    }

    [Fact]
    public void RandomAtReachesEveryIndex()
    {
        var list = new List<int> { 0, 1, 2 };
        var seen = new HashSet<int>();
        // With three values, 300 draws make missing one by chance negligible.
        for (int i = 0; i < 300; i++) seen.Add(list.RandomAt());
        Assert.Equal(3, seen.Count);
    }
}
