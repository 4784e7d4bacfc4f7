/*
 * Checks which states of the committed map count as neighbours. One test covers the rules that
 * hold for every list, and two theories try known pairs that do or do not share a border. The
 * pairs are looked up by name and compared by index.
 */
namespace Quorvane.MapBuilder.Tests.Geography;

[Collection(CommittedMapCollection.Name)]
public sealed class NeighbourTests(CommittedMapFixture fixture)
{
    [Fact]
    public void NeighbourListsAreSymmetricAndNoneIsEmpty()
    {
        var states = fixture.Map.States;
        Assert.All(states, s =>
        {
            Assert.NotEmpty(s.Neighbors);
            Assert.DoesNotContain(s.Index, s.Neighbors);
            Assert.Equal(s.Neighbors.Distinct().Count(), s.Neighbors.Count);
            // A neighbour value is used directly as a position in the state list, which works
            // because each state stands at its own index.
            Assert.All(s.Neighbors, n => Assert.Contains(s.Index, states[n].Neighbors));
            // Ferry neighbours are a subset of the neighbours, so code that reads only Neighbors
            // sees them as well.
            Assert.All(s.FerryNeighbors, n => Assert.Contains(n, s.Neighbors));
        });
    }

    [Theory]
    [InlineData("Texas", "New_Mexixo")]
    [InlineData("Texas", "Oklahoma")]
    [InlineData("Washington", "BritishColumbia")]
    [InlineData("Michigan", "Ontario")]
    [InlineData("Texas", "NorthernMexico")]
    [InlineData("California", "BajaCalifornia")]
    [InlineData("Maine", "NewBrunswick")]
    [InlineData("Maine", "Quebec")]
    [InlineData("Florida", "Georgia")]
    [InlineData("Nevada", "Oregon")]
    [InlineData("Arizona", "NorthernMexico")]
    [InlineData("Arizona", "BajaCalifornia")] // along the Colorado, below Yuma
    [InlineData("Massachussets", "Connecticut")]
    [InlineData("Washington_DC", "Maryland")]
    [InlineData("Washington_DC", "Virginia")]
    [InlineData("PrinceEdwardIsland", "NewBrunswick")]
    [InlineData("TheBajio", "CentralMexico")]
    [InlineData("YucatanPeninsula", "CentralMexico")]
    [InlineData("Yukon", "BritishColumbia")]
    public void BorderingStatesAreNeighbours(string a, string b)
    {
        var sa = fixture.State(a);
        var sb = fixture.State(b);
        // One direction is enough here, because the symmetry test above covers the way back.
        Assert.Contains(sb.Index, sa.Neighbors);
    }

    /// <summary>
    /// These pairs lie close together, meet at a single point or are far apart. A corner such as
    /// Arizona and Colorado must not count, so touching outlines alone do not make neighbours.
    /// </summary>
    [Theory]
    [InlineData("California", "Texas")]
    [InlineData("Florida", "Texas")]
    [InlineData("Oregon", "Utah")]
    [InlineData("Ohio", "Illinois")]
    [InlineData("Arizona", "Colorado")] // the Four Corners touch at a point only
    [InlineData("Utah", "New_Mexixo")]
    [InlineData("Washington_DC", "Delaware")]
    [InlineData("Yukon", "Alberta")]
    [InlineData("California", "NorthernMexico")] // Mexicali's Baja California lies between
    public void StatesThatDoNotShareABorderAreNotNeighbours(string a, string b)
    {
        var sa = fixture.State(a);
        var sb = fixture.State(b);
        Assert.DoesNotContain(sb.Index, sa.Neighbors);
    }
}
