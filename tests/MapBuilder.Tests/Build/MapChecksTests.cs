/*
 * Proves that MapChecks.Run reports each listed kind of fault. Each row names a fault; Spoil makes
 * a copy of the committed map with that fault, and the test looks for a matching phrase among the
 * reported problems. The committed map is shared through the collection fixture, so Spoil builds
 * changed copies and leaves the shared one as it is.
 */
using Quorvane.MapBuilder.Build;
using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Tests.Build;

/// <summary>The builder's checks catch each kind of broken map: the committed map, spoiled one way at a time.</summary>
[Collection(CommittedMapCollection.Name)]
public sealed class MapChecksTests(CommittedMapFixture fixture)
{
    [Theory]
    [InlineData("one-sided neighbour", "not the other way round")]
    [InlineData("lonely state", "has no neighbour")]
    [InlineData("state without road point", "has no road point over its own outline")]
    [InlineData("states out of order", "state 0 is Arizona")]
    [InlineData("building in the sea", "building point is outside it")]
    [InlineData("road points too far apart", "apart")]
    [InlineData("no road surfaces", "links to no other point")]
    [InlineData("connector between strangers", "do not meet nearby")]
    public void EachKindOfFaultIsReported(string fault, string expected)
    {
        var problems = MapChecks.Run(Spoil(fixture.Map, fault));
        // One matching problem is enough, since a single fault may break several rules.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    private static MapAsset Spoil(MapAsset map, string fault)
    {
        StateAsset With(int index, Func<StateAsset, StateAsset> change) => change(map.States[index]);
        // Replaces the state with the same Index and keeps the list order, so the change must not
        // alter Index.
        MapAsset Replace(StateAsset changed) => map with { States = map.States.Select(s => s.Index == changed.Index ? changed : s).ToValueList() };
        switch (fault)
        {
            case "one-sided neighbour":
                // State 0 drops its first neighbour, which still lists state 0.
                return Replace(With(0, s => s with { Neighbors = s.Neighbors.Skip(1).ToValueList() }));
            case "lonely state":
                return Replace(With(57, s => s with { Neighbors = ValueList<int>.Empty }));
            case "state without road point":
                return Replace(With(44, s => s with { RoadPoints = ValueList<int>.Empty }));
            case "states out of order":
                // The two states keep their own Index but swap places, so Arizona, index 1, stands
                // at place 0.
                return map with { States = new[] { map.States[1], map.States[0] }.Concat(map.States.Skip(2)).ToValueList() };
            case "building in the sea":
                return Replace(With(7, s => s with { BuildingPoint = new Vec2(150, -150) }));
            case "road points too far apart":
                {
                    // One road keeps only its two ends, another every third point: of points 0 to
                    // 6, 0, 3 and 6 remain. If both searches find the same road, the ends-only
                    // version is used, because that comparison comes first.
                    var road = map.Roads.First(r => r.Points.Count >= 3);
                    var shorter = road with { Points = new[] { road.Points[0], road.Points[^1] }.ToValueList() };
                    var longRoad = map.Roads.First(r => r.Points.Count >= 4);
                    var skipping = longRoad with { Points = longRoad.Points.Where((_, i) => i % 3 == 0).ToValueList() };
                    return map with { Roads = map.Roads.Select(r => r == road ? shorter : r == longRoad ? skipping : r).ToValueList() };
                }
            case "no road surfaces":
                return map with { RoadSurfaces = ValueList<RoadSurfaceAsset>.Empty };
            case "connector between strangers":
                {
                    // Joins the first and the last road point with a connector placed midway
                    // between them.
                    var a = map.RoadPoints[0].Position;
                    int far = map.RoadPoints.Count - 1;
                    var b = map.RoadPoints[far].Position;
                    var connector = new RoadSurfaceAsset(new Vec3((a.X + b.X) / 2, 0.02, (a.Z + b.Z) / 2), new Vec3(0.8, 0.04, 1), 0,
                        RoadSurfaceAsset.Connector, new[] { 0, far }.ToValueList());
                    return map with { RoadSurfaces = map.RoadSurfaces.Append(connector).ToValueList() };
                }
            default:
                // A misspelt fault name throws here; otherwise an unspoiled map would be checked.
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }
}
