/*
 * Checks that the map survives writing and reading, that equality reaches nested values, that
 * numbers have one fixed text form, and that a misnamed field is refused.
 */
using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Tests.Model;

[Collection(CommittedMapCollection.Name)]
public sealed class MapJsonTests(CommittedMapFixture fixture)
{
    [Fact]
    public void TheAssetLoadsBackIntoAnEqualObject()
    {
        var again = MapJson.Deserialize(MapJson.Serialize(fixture.Map));
        Assert.Equal(fixture.Map, again);
        // Compares bytes too, so the committed file must be exactly what the serializer writes,
        // down to its layout.
        Assert.Equal(fixture.Bytes, MapJson.Serialize(again));
    }

    [Fact]
    public void ADifferenceDeepInsideTheMapMakesItUnequal()
    {
        var map = fixture.Map;
        var state = map.States[5];
        var moved = state with { LabelPoint = new Vec2(state.LabelPoint.X + 0.001, state.LabelPoint.Z) };
        // Replaces one state and keeps the rest, so the shifted label is the only difference in
        // value.
        var changed = map with { States = map.States.Select(s => s.Index == 5 ? moved : s).ToValueList() };
        Assert.NotEqual(map, changed);
    }

    /// <summary>
    /// The third case would round to negative zero, which must be written without its sign.
    /// </summary>
    [Theory]
    [InlineData(1.0005, "1.001")]
    [InlineData(-1.0005, "-1.001")]
    [InlineData(-0.0001, "0")]
    [InlineData(123456.25, "123456.25")]
    public void NumbersAreRoundedToAThousandthWithoutCultureOrNegativeZero(double value, string text)
    {
        Assert.Equal(text, Numbers.Format(value));
    }

    [Fact]
    public void AFileWithAnUnknownFieldIsRefused()
    {
        // Searching with the quotes included renames the whole name and leaves longer words
        // containing it alone.
        var text = System.Text.Encoding.UTF8.GetString(fixture.Bytes).Replace("\"format\"", "\"formatt\"", StringComparison.Ordinal);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => MapJson.Deserialize(System.Text.Encoding.UTF8.GetBytes(text)));
    }
}
