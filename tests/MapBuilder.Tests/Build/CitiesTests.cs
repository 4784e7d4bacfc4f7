/*
 * Checks the committed map's city list for valid names and states, the limit per state, the order
 * by population and a rough distance from the state's label.
 */
using Quorvane.MapBuilder.Build;

namespace Quorvane.MapBuilder.Tests.Build;

[Collection(CommittedMapCollection.Name)]
public sealed class CitiesTests(CommittedMapFixture fixture)
{
    [Fact]
    public void EachStateNamesAtMostItsFewLargestCitiesMostPopulousFirst()
    {
        var cities = fixture.Map.Cities;
        Assert.NotEmpty(cities);
        Assert.All(cities, c =>
        {
            Assert.False(string.IsNullOrWhiteSpace(c.Name));
            Assert.InRange(c.State, 0, fixture.Map.States.Count - 1);
        });
        // Grouping yields only states that have a city, so a state without one is allowed.
        Assert.All(cities.GroupBy(c => c.State), g => Assert.InRange(g.Count(), 1, MapBuild.CitiesPerState));
        var populations = cities.Select(c => c.Population).ToList();
        // OrderByDescending is stable and only the numbers are compared, so cities of equal
        // population may stand in either order.
        Assert.Equal(populations.OrderByDescending(p => p), populations);
        // Every city lies within a few units of its state's label point's region: not across the map.
        Assert.All(cities, c =>
        {
            var label = fixture.Map.States[c.State].LabelPoint;
            double d = Math.Sqrt((c.Position.X - label.X) * (c.Position.X - label.X) + (c.Position.Z - label.Z) * (c.Position.Z - label.Z));
            Assert.True(d < 150, $"{c.Name} is {d:0} units from the label of its state");
        });
    }
}
