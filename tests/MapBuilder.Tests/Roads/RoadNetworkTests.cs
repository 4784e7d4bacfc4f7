/*
 * Checks the roads of the committed map as the linking rule sees them. RoadLinking works out the
 * links from the stored points and surfaces, and the tests then follow those links to prove that
 * places are connected and that no link leaves the road. The remaining tests compare the stored
 * roads, points and surfaces with one another. Links have a direction, so one from i to j does not
 * promise one back.
 */
using Quorvane.MapBuilder.Build;
using Quorvane.MapBuilder.Model;
using Quorvane.MapBuilder.Roads;

namespace Quorvane.MapBuilder.Tests.Roads;

[Collection(CommittedMapCollection.Name)]
public sealed class RoadNetworkTests(CommittedMapFixture fixture)
{
    [Fact]
    public void EveryStateHasARoadPointOverItsOwnOutline()
    {
        var map = fixture.Map;
        Assert.All(map.States, s =>
        {
            Assert.NotEmpty(s.RoadPoints);
            Assert.All(s.RoadPoints, p => Assert.Equal(s.Index, map.RoadPoints[p].State));
            // One point inside the outline is enough; the others may belong to the state without
            // lying in it.
            Assert.Contains(s.RoadPoints, p => MapChecks.Contains(s, map.RoadPoints[p].Position));
        });
        // The same relation from the other side: a point that names a state must be in that
        // state's list. A negative state means the point belongs to none.
        Assert.All(Enumerable.Range(0, map.RoadPoints.Count), p =>
        {
            int s = map.RoadPoints[p].State;
            if (s >= 0)
            {
                Assert.Contains(p, map.States[s].RoadPoints);
            }
        });
    }

    [Fact]
    public void LinkedByTheGameRuleEveryRoadPointReachesEveryOther()
    {
        var map = fixture.Map;
        var linking = new RoadLinking(map);
        Assert.All(linking.Links, l => Assert.InRange(l.Length, 1, 4));
        // Zero unreached means that each point can reach the others and be reached from them,
        // which one-way links alone would not ensure.
        Assert.Equal(0, RoadLinking.CountUnreached(linking.Links));
        // The states named by points must be exactly 0 to 66, with no gap and no index beyond.
        Assert.Equal(Enumerable.Range(0, 67), map.RoadPoints.Select(p => p.State).Where(s => s >= 0).Distinct().Order());
    }

    [Fact]
    public void NoLinkCrossesOpenLand()
    {
        var linking = new RoadLinking(fixture.Map);
        // Tests i to j and j to i separately, as a point keeps only a few links and may drop one
        // that its partner keeps.
        var off = Enumerable.Range(0, linking.Links.Length)
            .SelectMany(i => linking.Links[i].Where(j => !linking.StaysOnRoad(i, j)).Select(j => $"{i}->{j}"))
            .ToList();
        Assert.Empty(off);
    }

    [Fact]
    public void EveryPairOfNeighboursIsJoinedByARoad()
    {
        // From the points of one state, the other is reached without passing through a third
        // state (ferry points over water are allowed).
        var map = fixture.Map;
        var links = new RoadLinking(map).Links;
        var missing = new List<string>();
        foreach (var s in map.States)
        {
            // Both orders of a pair are searched when each lists the other, because a one-way link
            // could join them in one direction only.
            foreach (int n in s.Neighbors)
            {
                // A breadth-first search that starts from all points of the state at once, so it
                // does not matter which of them the road leaves from.
                var seen = new HashSet<int>(s.RoadPoints);
                var queue = new Queue<int>(s.RoadPoints);
                bool joined = false;
                while (queue.Count > 0 && !joined)
                {
                    foreach (int j in links[queue.Dequeue()])
                    {
                        int state = map.RoadPoints[j].State;
                        if (state == n)
                        {
                            joined = true;
                            break;
                        }
                        // Only the state's own points and those of no state are walked on from,
                        // which keeps third states out. Add returns false for a point already
                        // seen, so loops in the network end.
                        if ((state == s.Index || state < 0) && seen.Add(j))
                        {
                            queue.Enqueue(j);
                        }
                    }
                }
                if (!joined)
                {
                    missing.Add($"{s.Name}->{map.States[n].Name}");
                }
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void ConsecutiveRoadPointsAreOneAndAHalfToFourUnitsApart()
    {
        var map = fixture.Map;
        Assert.All(map.Roads, road =>
        {
            // Stops one short of the end because each step takes a pair; a road with fewer than
            // two points has nothing to check.
            for (int k = 0; k + 1 < road.Points.Count; k++)
            {
                var a = map.RoadPoints[road.Points[k]].Position;
                var b = map.RoadPoints[road.Points[k + 1]].Position;
                // Measured in the (x, z) plane, leaving height out.
                Assert.InRange(Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z)), 1.5, 4.0);
            }
        });
    }

    [Fact]
    public void EveryStretchHasASurfaceUnderItsMidpoint()
    {
        var map = fixture.Map;
        var linking = new RoadLinking(map);
        Assert.All(map.Roads, road =>
        {
            for (int k = 0; k + 1 < road.Points.Count; k++)
            {
                var a = map.RoadPoints[road.Points[k]].Position;
                var b = map.RoadPoints[road.Points[k + 1]].Position;
                Assert.True(linking.OverRoad((a.X + b.X) / 2, (a.Z + b.Z) / 2));
            }
        });
        Assert.All(map.RoadSurfaces, s => Assert.Contains(s.Kind, new[] { "highway", "ferry", "connector" }));
    }

    [Fact]
    public void ARoadIsAFerryExactlyWhenItLeavesTheLand()
    {
        var map = fixture.Map;
        // Finds surfaces by the two points they join, smaller index first, so 7-3 and 3-7 are the
        // same stretch. Connectors are left out before their points are read.
        var surfaces = map.RoadSurfaces.Where(s => s.Kind != RoadSurfaceAsset.Connector)
            .ToLookup(s => (Math.Min(s.Points[0], s.Points[1]), Math.Max(s.Points[0], s.Points[1])));
        Assert.All(map.Roads, road =>
        {
            // A road is wet if a point belongs to no state or if a stretch is itself a ferry,
            // which covers a crossing between two points on land. A pair without a surface gives
            // an empty group and counts as dry.
            bool wet = road.Points.Any(p => map.RoadPoints[p].State < 0)
                || road.Points.Zip(road.Points.Skip(1)).Any(pair => surfaces[(Math.Min(pair.First, pair.Second), Math.Max(pair.First, pair.Second))].Any(s => s.Ferry));
            Assert.Equal(wet ? "ferry" : "highway", road.Kind);
        });
    }

    [Fact]
    public void TheCommittedMapPassesEveryCheckOfTheTool()
    {
        // Run returns the problems it finds, so a failure here lists them.
        Assert.Empty(MapChecks.Run(fixture.Map));
    }
}
