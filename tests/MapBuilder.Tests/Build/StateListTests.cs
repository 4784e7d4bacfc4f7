/*
 * Guards the list of 67 states, its order and its division into three countries. GameOrder is the
 * reference: the committed map and the builder's StateTable are both compared with it, so a change
 * of order in either one fails. Other tests check labels, country membership, road point ownership
 * and which countries are open at the start. Positions matter because the code looks states up by
 * index.
 */
using Quorvane.MapBuilder.Geography;

namespace Quorvane.MapBuilder.Tests.Build;

[Collection(CommittedMapCollection.Name)]
public sealed class StateListTests(CommittedMapFixture fixture)
{
    // The game's state values, in the order its saves store them.
    private static readonly string[] GameOrder =
    [
        "Alabama", "Arizona", "Arkansas", "California", "Colorado", "Connecticut", "Delaware", "Florida", "Georgia",
        "Idaho", "Illinois", "Indiana", "Iowa", "Kansas", "Kentucky", "Louisiana", "Maine", "Maryland", "Massachussets",
        "Michigan", "Minnesota", "Mississippi", "Missouri", "Montana", "Nebraska", "Nevada", "New_Hampshire",
        "New_Jersey", "New_Mexixo", "New_York", "North_Carolina", "North_Dakota", "Ohio", "Oklahoma", "Oregon",
        "Pennsylvania", "South_Carolina", "South_Dakota", "Tennessee", "Texas", "Utah", "Vermont", "Virginia",
        "Washington", "Washington_DC", "West_Virginia", "Wisconsin", "Wyoming", "Alberta", "BritishColumbia",
        "Manitoba", "NewBrunswick", "NewfoundlandAndLabrador", "NorthwestTerritories", "NovaScotia", "Nunavut",
        "Ontario", "PrinceEdwardIsland", "Quebec", "Saskatchewan", "Yukon", "BajaCalifornia", "CentralMexico",
        "NorthernMexico", "PacificCoast", "TheBajio", "YucatanPeninsula",
    ];

    [Fact]
    public void EveryStateValueAppearsOnceInItsPlace()
    {
        var states = fixture.Map.States;
        // Sorted, the indices must be 0 to 66 without gap or repeat. The last check, without
        // sorting, also requires each state to stand at its own index.
        Assert.Equal(Enumerable.Range(0, 67), states.Select(s => s.Index).Order());
        Assert.Equal(GameOrder, states.OrderBy(s => s.Index).Select(s => s.Name));
        Assert.Equal(Enumerable.Range(0, 67), states.Select(s => s.Index));
    }

    /// <summary>
    /// Labels are unique only within a country: BC is both BritishColumbia and BajaCalifornia, and
    /// NM both New_Mexixo and NorthernMexico. Look a state up by name, not by label.
    /// </summary>
    [Theory]
    [InlineData("Alabama", "AL", 0)]
    [InlineData("Massachussets", "MA", 0)]
    [InlineData("Washington_DC", "", 0)]
    [InlineData("Quebec", "QC", 1)]
    [InlineData("BritishColumbia", "BC", 1)]
    [InlineData("BajaCalifornia", "BC", 2)]
    [InlineData("NorthernMexico", "NM", 2)]
    [InlineData("New_Mexixo", "NM", 0)]
    [InlineData("TheBajio", "BJ", 2)]
    public void StatesCarryTheirLabelAndCountry(string name, string label, int country)
    {
        var state = fixture.State(name);
        Assert.Equal(label, state.Label);
        Assert.Equal(country, state.Country);
    }

    [Fact]
    public void CountriesHoldExactlyTheirStatesAndEveryRoadPointOnce()
    {
        var map = fixture.Map;
        Assert.Equal([0, 1, 2], map.Countries.Select(c => c.Type));
        foreach (var country in map.Countries)
        {
            // Order counts too: a country lists its states in the order of the map's state list.
            Assert.Equal(map.States.Where(s => s.Country == country.Type).Select(s => s.Index), country.States);
        }
        // 48 + 13 + 6 = 67. The first 48 include Washington_DC.
        Assert.Equal(48, map.Countries[0].States.Count);
        Assert.Equal(13, map.Countries[1].States.Count);
        Assert.Equal(6, map.Countries[2].States.Count);
        // The countries' lists joined and sorted must give each road point index once, so a point
        // left out or owned by two countries fails.
        Assert.Equal(Enumerable.Range(0, map.RoadPoints.Count), map.Countries.SelectMany(c => c.RoadPoints).Order());
        foreach (var country in map.Countries)
        {
            // A negative State means the point has no state to compare, so only the others are
            // checked against their country.
            Assert.All(country.RoadPoints.Where(p => map.RoadPoints[p].State >= 0),
                p => Assert.Equal(country.Type, map.States[map.RoadPoints[p].State].Country));
        }
    }

    [Fact]
    public void OnlyTheUsaIsOpenFromTheStartAndTheOthersHaveAPrice()
    {
        var countries = fixture.Map.Countries;
        Assert.True(countries[0].UnlockedAtStart);
        // The first country is the free one, so its price is not checked; the others must be
        // locked and cost more than zero.
        Assert.All(countries.Skip(1), c =>
        {
            Assert.False(c.UnlockedAtStart);
            Assert.True(c.UnlockPrice > 0);
        });
    }

    [Fact]
    public void TheToolTableMatchesTheGameOrder()
    {
        Assert.Equal(GameOrder, StateTable.All.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(0, 67), StateTable.All.Select(e => e.Index));
    }
}
