/*
 * Checks the geometry of the committed map against known places and its own drawing rules. The
 * place tests project longitude and latitude to map units and ask MapChecks.Contains or InRing
 * what lies there. The other tests measure the stored outlines, meshes, labels and tags directly,
 * through Edges, Area and the distance helpers at the end. Signed area and the side of an edge
 * that counts as outside both depend on ring winding, so
 * OuterRingsRunCounterClockwiseAndHolesClockwise is the first test to look at when several fail
 * together.
 */
using Quorvane.MapBuilder.Build;
using Quorvane.MapBuilder.Geography;
using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Tests.Geography;

[Collection(CommittedMapCollection.Name)]
public sealed class ShapeTests(CommittedMapFixture fixture)
{
    /// <summary>
    /// Must land places in the same (x, z) plane as the committed outlines, or the place tests
    /// would probe the wrong spots.
    /// </summary>
    private static readonly Projection Projection = new();

    [Theory]
    [InlineData(-87.63, 41.88, "Illinois")] // Chicago
    [InlineData(-75.70, 45.42, "Ontario")] // Ottawa
    [InlineData(-71.41, 41.82, "Massachussets")] // Providence: Rhode Island is part of Massachusetts
    [InlineData(-77.04, 38.90, "Washington_DC")]
    [InlineData(-63.13, 46.24, "PrinceEdwardIsland")] // Charlottetown
    [InlineData(-100.31, 25.67, "NorthernMexico")] // Monterrey
    [InlineData(-106.09, 28.63, "NorthernMexico")] // Chihuahua
    [InlineData(-103.35, 20.67, "PacificCoast")] // Guadalajara
    [InlineData(-96.73, 17.06, "PacificCoast")] // Oaxaca
    [InlineData(-99.13, 19.43, "CentralMexico")] // Mexico City
    [InlineData(-96.13, 19.17, "CentralMexico")] // Veracruz
    [InlineData(-100.98, 22.15, "TheBajio")] // San Luis Potosí
    [InlineData(-101.26, 21.02, "TheBajio")] // Guanajuato
    [InlineData(-89.62, 20.97, "YucatanPeninsula")] // Mérida
    [InlineData(-117.04, 32.53, "BajaCalifornia")] // Tijuana
    [InlineData(-110.31, 24.14, "BajaCalifornia")] // La Paz
    [InlineData(-115.47, 32.63, "BajaCalifornia")] // Mexicali, west of the Colorado
    [InlineData(-114.60, 32.30, "NorthernMexico")] // San Luis Río Colorado, in Sonora east of it
    [InlineData(-110.97, 29.07, "NorthernMexico")] // Hermosillo
    [InlineData(-52.71, 47.56, "NewfoundlandAndLabrador")] // St. John's
    [InlineData(-68.52, 63.75, "Nunavut")] // Iqaluit
    public void PlacesLieInTheirState(double lon, double lat, string expected)
    {
        var (x, z) = Projection.Project(lon, lat);
        var p = new Vec3(x, 0, z);
        // Gathers each state that contains the point instead of stopping at the first, so an
        // overlap (two names) fails just as a gap (no name) does.
        var inside = fixture.Map.States.Where(s => MapChecks.Contains(s, p)).Select(s => s.Name).ToList();
        Assert.Equal([expected], inside);
    }

    [Theory]
    [InlineData(-87.0, 43.5)] // Lake Michigan
    [InlineData(-87.5, 47.5)] // Lake Superior
    [InlineData(-82.3, 44.8)] // Lake Huron
    [InlineData(-81.2, 42.2)] // Lake Erie
    [InlineData(-77.8, 43.6)] // Lake Ontario
    [InlineData(-85.0, 60.0)] // Hudson Bay
    [InlineData(-90.0, 25.0)] // Gulf of Mexico
    [InlineData(-150.0, 64.0)] // Alaska belongs to no country of the game
    public void WaterAndForeignLandAreInNoState(double lon, double lat)
    {
        var (x, z) = Projection.Project(lon, lat);
        var p = new Vec3(x, 0, z);
        Assert.DoesNotContain(fixture.Map.States, s => MapChecks.Contains(s, p));
    }

    [Theory]
    [InlineData("Alaska", -150.0, 64.0)]
    [InlineData("Greenland", -42.0, 72.0)]
    [InlineData("Iceland", -18.5, 64.9)]
    [InlineData("Cuba", -79.0, 21.8)]
    [InlineData("Guatemala", -90.3, 15.5)]
    [InlineData("Belize", -88.7, 17.2)]
    [InlineData("Colombia", -73.0, 4.0)]
    [InlineData("Venezuela", -66.0, 7.0)]
    public void TheLandsAroundTheMapAreDecorativeLandOfNoState(string name, double lon, double lat)
    {
        // Assert.Single fails on a missing land and on a duplicate name alike, and hands back the
        // one match.
        var land = Assert.Single(fixture.Map.DecorativeLand, l => l.Name == name);
        var (x, z) = Projection.Project(lon, lat);
        // Looks at outer rings only, so a hole in the land would not exclude the point.
        Assert.Contains(land.Polygons, p => InRing(p.Outer, x, z));
        Assert.DoesNotContain(fixture.Map.States, s => MapChecks.Contains(s, new Vec3(x, 0, z)));
    }

    [Fact]
    public void EveryPriceTagLiesOverItsStateOrOnlyTheSmallestPointToTheirsWithALeader()
    {
        // Half sizes, because TagPoint is the centre of the tag: width runs along x and depth
        // along z.
        double hx = MapBuild.TagWidth / 2, hz = MapBuild.TagDepth / 2;
        var leaders = new List<string>();
        foreach (var s in fixture.Map.States)
        {
            // A tag with a leader stands away from its state, so the checks below cannot hold for
            // it. Its name is kept for the exact list at the end, which stops the flag from
            // spreading to other states.
            if (s.TagLeader)
            {
                leaders.Add(s.Name);
                continue;
            }
            var t = s.TagPoint;
            // The centre, the four corners and the four edge midpoints stand in for the whole
            // rectangle.
            foreach (var (dx, dz) in new[] { (0.0, 0.0), (-hx, -hz), (hx, -hz), (-hx, hz), (hx, hz), (0.0, -hz), (0.0, hz), (-hx, 0.0), (hx, 0.0) })
            {
                Assert.True(MapChecks.Contains(s, new Vec3(t.X + dx, 0, t.Z + dz)), $"{s.Name}'s tag reaches off it at ({t.X + dx}, {t.Z + dz})");
            }
            // The tag never covers the state's own name.
            Assert.True(Math.Abs(t.X - s.LabelPoint.X) >= hx + MapBuild.NameBox.X || Math.Abs(t.Z - s.LabelPoint.Z) >= hz + MapBuild.NameBox.Z, s.Name);
        }
        // Only the states too small to hold a tag at all.
        Assert.Equal(["Connecticut", "Delaware", "PrinceEdwardIsland", "Washington_DC"], leaders.Order());
    }

    [Theory]
    [InlineData("Guatemala", "YucatanPeninsula")]
    [InlineData("Guatemala", "PacificCoast")]
    [InlineData("Alaska", "Yukon")]
    public void DecorativeLandMeetsTheStatesItBordersWithoutAStripOfSea(string land, string state)
    {
        // Some vertex of the land lies on the state's outline: the two share their border.
        var outline = fixture.State(state).Polygons.SelectMany(p => p.Outer).ToHashSet();
        var vertices = fixture.Map.DecorativeLand.Single(l => l.Name == land).Polygons.SelectMany(p => p.Outer);
        // Vertices match by equality, so one that is merely close does not count. Asking for three
        // means that touching at a corner or along a single edge is not enough.
        Assert.True(vertices.Count(outline.Contains) >= 3, $"{land} and {state} share no border");
    }

    [Fact]
    public void NeighboursShareTheirBorderVertexForVertex()
    {
        // Every outline edge is either the same edge of exactly one other state, or a coast: no
        // other state lies just outside it (outside is to the right, as outer rings run
        // counter-clockwise and holes clockwise). A sliver of a gap or an overlap fails this.
        var map = fixture.Map;
        // Maps each edge, whichever way it is walked, to the indices of the states that have it in
        // a ring.
        var owners = new Dictionary<(Vec2, Vec2), List<int>>();
        // Keeps the direction in which the edge was first walked. Key discards it, yet the probe
        // below needs it to tell outside from inside.
        var directed = new Dictionary<(Vec2, Vec2), (Vec2, Vec2)>();
        foreach (var s in map.States)
        {
            foreach (var (a, b) in Edges(s))
            {
                // Two neighbours that both run counter-clockwise walk their common edge in
                // opposite directions, so only a key without direction brings them together.
                var key = Key(a, b);
                if (!owners.TryGetValue(key, out var list))
                {
                    owners[key] = list = [];
                    directed[key] = (a, b);
                }
                list.Add(s.Index);
            }
        }
        var problems = new List<string>();
        foreach (var (key, list) in owners)
        {
            var (a, b) = directed[key];
            // Three owners mean an overlap, and the same owner twice means that a state walks one
            // edge two times.
            if (list.Count > 2 || (list.Count == 2 && list[0] == list[1]))
            {
                problems.Add($"edge {a}-{b} is shared by {string.Join(",", list)}");
                continue;
            }
            if (list.Count == 2)
            {
                continue;
            }
            // With one owner left the edge should be a coast, which is tested from its midpoint.
            double mx = (a.X + b.X) / 2, mz = (a.Z + b.Z) / 2;
            // (nx, nz) points to the left of a-b, which is inside. For a = (0, 0) and b = (2, 0)
            // it is (0, 2), so subtracting 0.02 of its unit length puts the probe at (1, -0.02),
            // just outside.
            double nx = -(b.Z - a.Z), nz = b.X - a.X, len = Math.Sqrt(nx * nx + nz * nz);
            // The near probe catches an overlap or a hairline gap, the far one a gap up to about
            // 0.3 wide that the near probe would fall into.
            foreach (double side in new[] { 0.02, 0.3 })
            {
                var probe = new Vec3(mx - nx / len * side, 0, mz - nz / len * side);
                var others = map.States.Where(s => s.Index != list[0] && MapChecks.Contains(s, probe)).Select(s => s.Name).ToList();
                if (others.Count > 0)
                {
                    problems.Add($"{map.States[list[0]].Name} edge {a}-{b} has {string.Join(",", others)} beside it without sharing it");
                }
            }
        }
        // Reports the problems together, since one misplaced vertex usually spoils several edges.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void SurfaceTrianglesCoverEachOutlineExactly()
    {
        // States and decorative lands have no common type here, so they are mixed as objects and
        // told apart inside.
        Assert.All(fixture.Map.States.Cast<object>().Concat(fixture.Map.DecorativeLand), o =>
        {
            var (polygons, mesh) = o is StateAsset s ? (s.Polygons, s.Surface) : (((LandAsset)o).Polygons, ((LandAsset)o).Surface);
            // Holes run clockwise and have negative area, so adding them subtracts: a 10 by 10
            // square with a 2 by 2 hole gives 100 + (-4) = 96.
            double outline = polygons.Sum(p => Area(p.Outer) + p.Holes.Sum(Area));
            double triangles = 0;
            for (int t = 0; t < mesh.Triangles.Count; t += 3)
            {
                var a = mesh.Vertices[mesh.Triangles[t]];
                var b = mesh.Vertices[mesh.Triangles[t + 1]];
                var c = mesh.Vertices[mesh.Triangles[t + 2]];
                // The cross product is twice the signed area: (0, 0), (1, 0), (0, 1) gives 1.
                // Requiring it to be positive rejects flat triangles as well as reversed ones, so
                // none can cancel another in the sum.
                double doubled = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
                Assert.True(doubled > 0, "triangles are wound counter-clockwise in (x, z)");
                triangles += doubled / 2;
            }
            // The tolerance grows with the outline and has a small floor: an area of 1000 may be
            // off by 0.001 + 0.001 = 0.002.
            Assert.Equal(outline, triangles, outline * 1e-6 + 1e-3);
        });
    }

    [Fact]
    public void OuterRingsRunCounterClockwiseAndHolesClockwise()
    {
        Assert.All(fixture.Map.States.SelectMany(s => s.Polygons), p =>
        {
            Assert.True(Area(p.Outer) > 0);
            Assert.All(p.Holes, h => Assert.True(Area(h) < 0));
        });
    }

    [Fact]
    public void TheMapSpansFourToSixHundredUnitsAndStaysSimple()
    {
        // A border vertex counts once for each ring it is in, so shared borders add to the total
        // more than once.
        var vertices = fixture.Map.States.SelectMany(s => s.Polygons).SelectMany(p => p.Outer.Concat(p.Holes.SelectMany(h => h))).ToList();
        double span = vertices.Max(v => v.X) - vertices.Min(v => v.X);
        Assert.InRange(span, 400, 600);
        Assert.InRange(vertices.Count, 1000, 8000);
    }

    [Fact]
    public void NeighbouringStatesAreAFewTensOfUnitsApart()
    {
        var map = fixture.Map;
        // Taking only neighbours with a higher index measures a pair once when both states list
        // each other.
        var gaps = map.States.SelectMany(s => s.Neighbors.Where(n => n > s.Index).Select(n => Distance(s.LabelPoint, map.States[n].LabelPoint)))
            .Order().ToList();
        // Tests the middle gap, so a few very large or very small states cannot fail it. With an
        // even count this is the upper of the two middle values: index 2 of 4.
        Assert.InRange(gaps[gaps.Count / 2], 15, 70);
    }

    [Fact]
    public void LabelAndBuildingPointsLieWellInsideTheirState()
    {
        Assert.All(fixture.Map.States, s =>
        {
            Assert.True(MapChecks.Contains(s, new Vec3(s.LabelPoint.X, 0, s.LabelPoint.Z)), $"{s.Name} label");
            Assert.True(MapChecks.Contains(s, new Vec3(s.BuildingPoint.X, 0, s.BuildingPoint.Z)), $"{s.Name} building");
            // The distance has no sign and would be just as large outside, so it means something
            // only after the Contains check above.
            Assert.True(DistanceToOutline(s, s.BuildingPoint) >= 0.4, $"{s.Name} building point is too near its edge");
            Assert.NotEqual(s.LabelPoint, s.BuildingPoint);
        });
    }

    [Fact]
    public void TheDistrictIsADiscBigEnoughToTap()
    {
        var dc = fixture.State("Washington_DC");
        var ring = Assert.Single(dc.Polygons).Outer;
        // The radius of a circle with the same area: an area of 12.57 gives 2.
        double radius = Math.Sqrt(Area(ring) / Math.PI);
        Assert.InRange(radius, 1.5, 3);
        // Round, not a lopsided polygon: it fills nearly all of the circle around its farthest vertex.
        double farthest = ring.Max(v => Distance(v, dc.LabelPoint));
        // A regular polygon of 12 sides fills 95.5% of its circle and passes, while one of 11
        // sides fills 94.6% and fails. Since the radius is measured from the label point, a label
        // off the centre fails too.
        Assert.True(Area(ring) >= 0.95 * Math.PI * farthest * farthest, $"the District fills {Area(ring) / (Math.PI * farthest * farthest):P0} of its circle");
        var centre = new Vec3(dc.LabelPoint.X, 0, dc.LabelPoint.Z);
        // The states around the District must leave its disc out of their own outlines, or the
        // centre would lie in two states.
        Assert.False(MapChecks.Contains(fixture.State("Maryland"), centre));
        Assert.False(MapChecks.Contains(fixture.State("Virginia"), centre));
    }

    [Fact]
    public void LabelsAndBuildingsKeepClearOfOtherStates()
    {
        // A state's name with its price tag below it takes about 6 by 5 units; 8 units between label
        // points keeps one state's tag off its neighbour (the District's disc is only 4 across), and
        // 5 units keeps a building off another state's label.
        var states = fixture.Map.States;
        var crowded = new List<string>();
        foreach (var a in states)
        {
            foreach (var b in states.Where(b => b.Index != a.Index))
            {
                // Label distance is the same both ways, so the index test keeps a pair from being
                // reported twice.
                if (a.Index < b.Index && Distance(a.LabelPoint, b.LabelPoint) < 8)
                {
                    crowded.Add($"labels of {a.Name} and {b.Name} are {Distance(a.LabelPoint, b.LabelPoint):0.0} apart");
                }
                // This one is not symmetric: a's building may crowd b's label while b's building
                // is far from a's, so both orders are checked.
                if (Distance(a.BuildingPoint, b.LabelPoint) < 5)
                {
                    crowded.Add($"building of {a.Name} is {Distance(a.BuildingPoint, b.LabelPoint):0.0} from the label of {b.Name}");
                }
            }
        }
        Assert.True(crowded.Count == 0, string.Join("\n", crowded));
    }

    /// <summary>
    /// Yields the edges of each polygon lazily, outer ring first and then its holes, in the
    /// direction the ring is stored. Callers rely on that direction to know which side is outside.
    /// </summary>
    private static IEnumerable<(Vec2, Vec2)> Edges(StateAsset s)
    {
        foreach (var p in s.Polygons)
        {
            foreach (var ring in p.Holes.Prepend(p.Outer))
            {
                for (int i = 0; i < ring.Count; i++)
                {
                    // The modulo closes the ring: with 4 vertices the last edge runs from 3 back
                    // to 0.
                    yield return (ring[i], ring[(i + 1) % ring.Count]);
                }
            }
        }
    }

    /// <summary>
    /// Puts the end with the smaller X first, and the smaller Z when X is equal, so (5, 1)-(2, 3)
    /// and (2, 3)-(5, 1) give the same key.
    /// </summary>
    private static (Vec2, Vec2) Key(Vec2 a, Vec2 b) => a.X < b.X || (a.X == b.X && a.Z < b.Z) ? (a, b) : (b, a);

    /// <summary>
    /// Signed area by the shoelace formula, positive when the ring runs counter-clockwise in (x,
    /// z). The unit square (0, 0), (1, 0), (1, 1), (0, 1) sums to 2 and gives 1; walked the other
    /// way it gives -1.
    /// </summary>
    private static double Area(IReadOnlyList<Vec2> ring)
    {
        double sum = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            sum += a.X * b.Z - b.X * a.Z;
        }
        return sum / 2;
    }

    private static double Distance(Vec2 a, Vec2 b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>
    /// Shortest distance from p to an edge of the state, with the edges of holes included.
    /// </summary>
    private static double DistanceToOutline(StateAsset s, Vec2 p)
    {
        double best = double.MaxValue;
        foreach (var (a, b) in Edges(s))
        {
            double dx = b.X - a.X, dz = b.Z - a.Z;
            // The position along the edge closest to p, held to its ends. For the edge (0, 0)-(4,
            // 0) and p = (6, 3), t is 24 / 16 = 1.5, cut to 1, so the distance is taken to (4, 0).
            double t = Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / (dx * dx + dz * dz), 0, 1);
            best = Math.Min(best, Distance(p, new Vec2(a.X + t * dx, a.Z + t * dz)));
        }
        return best;
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from the point towards greater x, and an
    /// odd count means inside. The winding of the ring does not matter.
    /// </summary>
    private static bool InRing(IReadOnlyList<Vec2> ring, double x, double z)
    {
        bool inside = false;
        // j trails i by one vertex and starts at the last, so the closing edge is included.
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            // Comparing both ends with the same strict test counts a vertex exactly at z for one
            // side only. It also skips level edges, which keeps the division from meeting zero.
            if ((ring[i].Z > z) != (ring[j].Z > z) && x < (ring[j].X - ring[i].X) * (z - ring[i].Z) / (ring[j].Z - ring[i].Z) + ring[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
