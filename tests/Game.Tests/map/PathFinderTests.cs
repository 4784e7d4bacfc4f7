/*
 * Checks the vehicle route search and the linking of road points, on small layouts built by hand
 * and on the shipped map. The hand-built tests go through Fixture: points are placed in a bare
 * world, then linked either by Link or by handing them in a country to Initialize, which makes
 * links from the geometry. GetVehiclePath is then held against a known route or against
 * ScanSearch, a plain reference search over the same neighbor lists. Both searches read those
 * lists, so a test finishes its links before it compares them.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.map;

public sealed class PathFinderTests
{
    /// <summary>Road points placed by hand in an empty world, optionally over one wide road surface.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Links made by Initialize need road under the midpoint of two points, so tests that rely
        /// on them keep the surface; tests that link by hand can pass false.
        /// </summary>
        public Fixture(bool road = true)
        {
            World = new World();
            if (road)
            {
                // The box is centred on the origin and reaches 100 units each way, with its top at
                // 0.02, just under the default point height of 0.1.
                SceneObject ground = World.CreateObject("Road");
                ground.Layer = Layers.Road;
                ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 0.04f, 200f);
            }
            Finder = World.CreateObject("PathFinder").AddComponent<PathFinder>();
        }

        public World World { get; }
        public PathFinder Finder { get; }
        public List<StatePoint> Points { get; } = new();

        /// <summary>
        /// Points keeps creation order, which tests use when they hand the list to a country or
        /// walk all pairs. The 0.25 collider radius matters to the radius tests, since a gather
        /// reaches a point at its collider's near side, not its centre.
        /// </summary>
        public StatePoint Point(float x, float z, float y = 0.1f)
        {
            SceneObject obj = World.CreateObject("P" + Points.Count);
            obj.Node.Position = new Vector3(x, y, z);
            obj.Layer = Layers.RoadPoint;
            obj.AddComponent<SphereCollider>().Radius = 0.25f;
            StatePoint p = obj.AddComponent<StatePoint>();
            Points.Add(p);
            return p;
        }

        /// <summary>
        /// Sets one direction only and replaces whatever list was there, so a two-way road takes a
        /// call from each end.
        /// </summary>
        public static void Link(StatePoint from, params StatePoint[] to) => from.neighbors = to.ToList();
    }

    [Fact]
    public void StartEqualToTargetIsAOnePositionRoute()
    {
        var f = new Fixture(road: false);
        StatePoint a = f.Point(3, 4), b = f.Point(5, 4);
        Fixture.Link(a, b);
        Assert.Equal(new[] { a.Node.Position }, f.Finder.GetVehiclePath(a, a));
    }

    [Fact]
    public void AnUnreachableTargetYieldsNoRoute()
    {
        var f = new Fixture(road: false);
        // The only way between the two groups is island, shore, c, b, a: five positions from
        // island to a, and nothing back, because no point of a, b, c lists shore or island.
        StatePoint a = f.Point(0, 0), b = f.Point(1, 0), c = f.Point(2, 0), island = f.Point(10, 0), shore = f.Point(11, 0);
        Fixture.Link(a, b);
        Fixture.Link(b, a, c);
        Fixture.Link(c, b);
        Fixture.Link(island, shore);
        // A link into the start's region does not make the way out of it.
        Fixture.Link(shore, c);
        Assert.Null(f.Finder.GetVehiclePath(a, island));
        Assert.Null(f.Finder.GetVehiclePath(a, null));
        Assert.Equal(5, f.Finder.GetVehiclePath(island, a)!.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OfTwoOpenPointsWithEqualEstimatesTheOneFoundFirstIsExpandedFirst(bool upperFirst)
    {
        // S links to U and L, mirror images on either side of the line to T: equal estimates, and T is
        // reached through whichever is expanded first.
        var f = new Fixture(road: false);
        // Either way round costs two legs of the square root of 2, so only the order of S's
        // neighbor list can decide the route.
        StatePoint s = f.Point(0, 0), upper = f.Point(1, 1), lower = f.Point(1, -1), t = f.Point(2, 0);
        Fixture.Link(s, upperFirst ? [upper, lower] : [lower, upper]);
        Fixture.Link(upper, t);
        Fixture.Link(lower, t);

        Vector3[] route = f.Finder.GetVehiclePath(s, t)!;

        Assert.Equal(new[] { s.Node.Position, (upperFirst ? upper : lower).Node.Position, t.Node.Position }, route);
    }

    /// <summary>
    /// Equal routes make the exact choice ambiguous, so lengths are compared to four decimals and
    /// only the two ends must match position for position. The list overload has to repeat the
    /// array overload's choice exactly, as both come from the same finder.
    /// </summary>
    [Fact]
    public void OnALinkedGridFullOfEqualRoutesTheTabledSearchFindsRoutesAsShortAsTheScannedLists()
    {
        // A grid of points 2 apart: many routes of exactly equal length. The landmark estimate may take
        // another of them than the straight-line one would, never a longer one.
        var f = new Fixture();
        for (int x = 0; x < 6; x++)
        {
            for (int z = 0; z < 6; z++) f.Point(x * 2f, z * 2f);
        }
        f.Finder.Initialize([Country(f.Points)]);
        // One list serves every pair, so positions left over from the previous route would show up
        // as a mismatch.
        var into = new List<Vector3>();
        foreach (StatePoint a in f.Points)
        {
            foreach (StatePoint b in f.Points)
            {
                Vector3[]? expected = ScanSearch(a, b);
                Vector3[]? route = f.Finder.GetVehiclePath(a, b);
                Assert.Equal(expected is null, route is null);
                Assert.Equal(expected is not null, f.Finder.GetVehiclePath(a, b, into));
                if (expected is null) continue;
                Assert.Equal(Length(expected), Length(route!), 4);
                Assert.Equal(expected[0], route![0]);
                Assert.Equal(expected[^1], route[^1]);
                Assert.Equal(route, into);
            }
        }
    }

    [Theory]
    [InlineData("a road")]
    [InlineData("a ring")]
    [InlineData("a ring off a road")]
    [InlineData("crossing roads")]
    [InlineData("a dense square")]
    [InlineData("all of them")]
    public void OnRoadsOfEveryShapeTheTabledSearchFindsTheRoutesOfAScannedOpenList(string layout)
    {
        // Real links, made by the points themselves: spaced about 3 apart a point links only to the
        // one before and after it (runs of road the table crosses whole), closer it links to its
        // nearest four, not always both ways. Positions are jittered so no two routes tie.
        var f = new Fixture();
        // The seed is the length of the layout's name, so a given layout gets the same jitter on
        // each run and a failure can be repeated.
        var random = new Random(layout.Length);
        // Shifts a coordinate by at most 0.2 either way, small against the spacings of 1.5 and
        // about 3, so the order of points along a road survives.
        float Jitter() => (random.NextSingle() - 0.5f) * 0.4f;
        // Both ends are included, so count points make count - 1 gaps: 21 points over 60 units lie
        // 3 apart. A count of 1 would divide by zero.
        void Road(Vector2 from, Vector2 to, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Vector2 at = Vector2.Lerp(from, to, i / (count - 1f));
                f.Point(at.X + Jitter(), at.Y + Jitter());
            }
        }
        void Ring(Vector2 centre, float radius, int count, int skip = 0)
        {
            for (int i = skip; i < count; i++)
            {
                float angle = MathF.Tau * i / count;
                f.Point(centre.X + radius * MathF.Cos(angle) + Jitter(), centre.Y + radius * MathF.Sin(angle) + Jitter());
            }
        }
        bool all = layout == "all of them";
        if (layout is "a road" || all) Road(new(-80, -80), new(-80, -20), 21);
        // A radius of 12 with 24 points gives chords of about 3.1, close to the spacing of the
        // straight roads.
        if (layout is "a ring" || all) Ring(new(-40, 60), 12f, 24);
        if (layout is "a ring off a road" || all)
        {
            Ring(new(20, 60), 12f, 24);
            // The road starts at x = 36, 4 units beyond the ring's right edge at 20 + 12 = 32,
            // before jitter.
            Road(new(36, 60), new(63, 60), 10);
        }
        if (layout is "crossing roads" || all)
        {
            // The 21 points include one at the crossing itself. The two upright roads stop 3 short
            // of it on either side, so they share that point instead of doubling it.
            Road(new(-30, 0), new(30, 0), 21);
            Road(new(0, -30), new(0, -3), 10);
            Road(new(0, 3), new(0, 30), 10);
        }
        if (layout is "a dense square" || all)
        {
            for (int x = 0; x < 5; x++)
            {
                for (int z = 0; z < 5; z++) f.Point(60 + x * 1.5f + Jitter(), -60 + z * 1.5f + Jitter());
            }
            // Starts 1.5 to the right of the square's last column at x = 66, level with its middle
            // row at z = -57, so it carries on the square's own spacing.
            Road(new(67.5f, -57), new(85, -57), 7);
        }
        f.Finder.Initialize([Country(f.Points)]);

        var into = new List<Vector3>();
        foreach (StatePoint a in f.Points)
        {
            foreach (StatePoint b in f.Points)
            {
                Vector3[]? expected = ScanSearch(a, b);
                Assert.Equal(expected, f.Finder.GetVehiclePath(a, b));
                Assert.Equal(expected is not null, f.Finder.GetVehiclePath(a, b, into));
                // With no route the list must come back empty, even though it still held the route
                // of an earlier pair when the call began.
                Assert.Equal(expected ?? [], into);
            }
        }
    }

    /// <summary>
    /// Sums the straight legs between consecutive positions. A route of one position, from a point
    /// to itself, has length 0.
    /// </summary>
    private static float Length(Vector3[] route)
    {
        float total = 0f;
        for (int i = 1; i < route.Length; i++) total += Vector3.Distance(route[i - 1], route[i]);
        return total;
    }

    [Theory]
    [InlineData("replaced")]
    [InlineData("grown")]
    [InlineData("cut off")]
    public void LinksChangedAfterLinkingAreFollowedAsTheyAreNow(string change)
    {
        var f = new Fixture(road: false);
        StatePoint a = f.Point(0, 0), b = f.Point(1, 0), c = f.Point(2, 0), d = f.Point(3, 0), far = f.Point(1.5f, 4);
        // With no road in this world Initialize links nothing, so whatever it prepares describes
        // unlinked points. The routes below can only come from the links set after it.
        f.Finder.Initialize([Country(f.Points)]);
        // Linked by hand afterwards: a chain a-b-c-d, and far reachable only from a.
        Fixture.Link(a, b, far);
        Fixture.Link(b, a, c);
        Fixture.Link(c, b, d);
        Fixture.Link(d, c);
        Fixture.Link(far, d);
        switch (change)
        {
            // The chain costs 1 + 1 + 1 = 3, against about 8.5 by way of far.
            case "replaced": Assert.Equal(new[] { a, b, c, d }.Select(p => p.Node.Position), f.Finder.GetVehiclePath(a, d)!); break;
            case "grown":
                // The new link ties with the chain at length 3. Point d is first reached from b,
                // and c's later offer of the same cost does not replace it, so the route skips c.
                b.neighbors.Add(d);
                Assert.Equal(new[] { a, b, d }.Select(p => p.Node.Position), f.Finder.GetVehiclePath(a, d)!);
                break;
            default:
                a.neighbors.Clear();
                Assert.Null(f.Finder.GetVehiclePath(a, d));
                break;
        }
        // The way back runs d, c, b, a in all three cases, since none of the changes touches those
        // links. After the cut, a can still be reached although it no longer leads anywhere.
        Assert.Equal(ScanSearch(d, a), f.Finder.GetVehiclePath(d, a));
    }

    [Fact]
    public void TheShortestRouteWinsOverTheFewestHops()
    {
        var f = new Fixture(road: false);
        // Going by far takes two hops but about 18.9 units; the three hops along the axis take 10.
        StatePoint s = f.Point(0, 0), far = f.Point(5, 8), a = f.Point(3, 0), b = f.Point(6, 0), t = f.Point(10, 0);
        Fixture.Link(s, far, a);
        Fixture.Link(far, t);
        Fixture.Link(a, b);
        Fixture.Link(b, t);
        Assert.Equal(new[] { s, a, b, t }.Select(p => p.Node.Position), f.Finder.GetVehiclePath(s, t)!);
    }

    [Fact]
    public void APointKeepsItsNearestFourAndAFartherPointItDropsMayStillListIt()
    {
        var f = new Fixture();
        StatePoint centre = f.Point(0, 0);
        // Listed by rising distance from the centre: 1, 1.5, 2, 2.5, about 4.24 and 4.5. The first
        // four are therefore the expected neighbors, in that order.
        StatePoint[] ring = [f.Point(1, 0), f.Point(0, 1.5f), f.Point(-2, 0), f.Point(0, -2.5f), f.Point(3, 3), f.Point(-4.5f, 0)];
        f.Finder.Initialize([Country(f.Points)]);

        Assert.Equal(ring.Take(4), centre.neighbors);
        // Seen from (-4.5, 0) the centre is second nearest, at 4.5 behind the point at (-2, 0), so
        // it is listed there although the centre's own four places are taken. Links are thus not
        // always mutual.
        Assert.Contains(centre, ring[5].neighbors);
        Assert.All(f.Points, p => Assert.InRange(p.neighbors.Count, 1, 4));
        Assert.DoesNotContain(centre, centre.neighbors);
    }

    [Theory]
    [InlineData(4.8f, 5.2f, 1)] // the first gather (radius 5) finds the near one only
    [InlineData(6.2f, 6.6f, 1)] // nothing within 6: the fourth gather (6.5) stops at the near one
    [InlineData(6.2f, 6.4f, 2)] // both within 6.5
    [InlineData(7.6f, 7.9f, 2)] // both found by the same growth step (8)
    public void TheSearchRadiusGrowsByHalfUnitsAndStopsAtTheFirstFind(float nearGap, float farGap, int found)
    {
        // Gaps are from the searching point to the near side of the other points' colliders (0.25).
        var f = new Fixture();
        // The two points lie on different axes, and adding the collider radius turns each gap into
        // a centre distance. For gaps 7.6 and 7.9 the gathers at 5, 5.5, 6, 6.5, 7 and 7.5 find
        // nothing, and the one at 8 finds both.
        StatePoint lone = f.Point(0, 0), near = f.Point(nearGap + 0.25f, 0), far = f.Point(0, farGap + 0.25f);
        Assert.Equal(new[] { near, far }.Take(found), lone.GetNeighbors(f.Points, 5f));
    }

    [Fact]
    public void PointsWithNoRoadUnderTheirMidpointAreNotLinked()
    {
        var f = new Fixture(road: false);
        SceneObject strip = f.World.CreateObject("Road");
        strip.Layer = Layers.Road;
        strip.Node.Position = new Vector3(0, 0, 10);
        // The strip covers z from 9.5 to 10.5. The midpoint of c and d, (0, 10), lies on it; that
        // of a and b, (1.5, 0), does not, although those two are closer together.
        strip.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.04f, 1f);
        StatePoint a = f.Point(0, 0), b = f.Point(3, 0), c = f.Point(-2, 10), d = f.Point(2, 10);

        f.Finder.Initialize([Country(f.Points)]);

        Assert.Empty(a.neighbors);
        Assert.Empty(b.neighbors);
        Assert.Equal(new[] { d }, c.neighbors);
        Assert.Equal(new[] { c }, d.neighbors);
        Assert.Null(f.Finder.GetVehiclePath(a, b));
    }

    [Fact]
    public void APointJoinsTheStateBelowItOnceHoweverOftenItIsInitialised()
    {
        var f = new Fixture();
        SceneObject stateObject = f.World.CreateObject("State");
        stateObject.Layer = Layers.State;
        var prism = stateObject.AddComponent<PolygonPrismCollider>();
        prism.SetOutline([new Vector2(-10, -10), new Vector2(10, -10), new Vector2(10, 10), new Vector2(-10, 10)]);
        prism.Bottom = -0.6f;
        prism.Top = 0f;
        SceneObject model = stateObject.CreateChild("Model");
        StateController state = stateObject.AddComponent<StateController>();
        state.stateModel = model;
        // The state's outline ends at x = 10, so only the first point stands above it. The second
        // has its controller set beforehand, and Initialize must leave that one in place.
        StatePoint inside = f.Point(1, 1), outside = f.Point(14, 1);
        var configured = f.World.CreateObject("Other").AddComponent<StateController>();
        outside.stateController = configured;

        CountryController country = Country(f.Points);
        f.Finder.Initialize([country]);
        // The second call must not add anything again: the state still lists its point once, and
        // the finder holds 2 road points, not 4.
        f.Finder.Initialize([country]);

        Assert.Same(state, inside.StateController);
        Assert.Same(configured, outside.StateController);
        Assert.Equal(new[] { inside }, state.StateRoadPoints);
        Assert.Equal(2, f.Finder.roadPoints.Count);
    }

    /// <summary>The route search as the rules state it: an insertion-ordered open list scanned for the
    /// lowest estimate, earliest entry first among equals.</summary>
    private static Vector3[]? ScanSearch(StatePoint start, StatePoint target)
    {
        var open = new List<StatePoint> { start };
        var closed = new HashSet<StatePoint>();
        var cameFrom = new Dictionary<StatePoint, StatePoint>();
        var g = new Dictionary<StatePoint, float> { [start] = 0f };
        var fScore = new Dictionary<StatePoint, float> { [start] = Vector3.Distance(start.Node.Position, target.Node.Position) };
        while (open.Count > 0)
        {
            StatePoint current = open[0];
            foreach (StatePoint p in open)
            {
                // The strict comparison keeps the earliest entry among equal estimates. A point
                // whose cost improves later keeps its place in the list, so the order is that of
                // first discovery.
                if (fScore[p] < fScore[current]) current = p;
            }
            if (current == target)
            {
                var route = new List<Vector3>();
                // Walks back from the target until a point has no predecessor. That is the start,
                // which is closed on its first expansion and so never gets an entry.
                for (StatePoint? at = target; at is not null; at = cameFrom.GetValueOrDefault(at)) route.Add(at.Node.Position);
                route.Reverse();
                return route.ToArray();
            }
            open.Remove(current);
            closed.Add(current);
            foreach (StatePoint n in current.neighbors)
            {
                // Closed points are not reopened. Link costs are straight distances and so is the
                // estimate, so a point's cost is already the least when it is expanded.
                if (closed.Contains(n)) continue;
                float t = g[current] + Vector3.Distance(current.Node.Position, n.Node.Position);
                if (open.Contains(n) && t >= g[n]) continue;
                if (!open.Contains(n)) open.Add(n);
                cameFrom[n] = current;
                g[n] = t;
                fScore[n] = t + Vector3.Distance(n.Node.Position, target.Node.Position);
            }
        }
        return null;
    }

    [Fact]
    public void OnTheWholeMapTheSearchPicksExactlyTheRoutesOfAScannedOpenList()
    {
        using var rig = new MainMapRig().Load();
        rig.Money = 1e6f;
        rig.Tap(StateName.Montana);
        rig.Seconds(1f);
        rig.Money = 1e6f;
        rig.Country(CountryType.Canada).countryOpenButton!.Click();
        // Read after the purchase steps above, so the pairs are drawn from the network as it
        // stands by then. The fixed seed below draws the same pairs for the same list.
        List<StatePoint> points = PathFinder.Instance.roadPoints;
        var random = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            StatePoint a = points[random.Next(points.Count)], b = points[random.Next(points.Count)];
            Vector3[]? expected = ScanSearch(a, b);
            Vector3[]? actual = PathFinder.Instance.GetVehiclePath(a, b);
            if (expected is null) Assert.Null(actual);
            else Assert.Equal(expected, actual!);
        }
    }

    [Fact]
    public void ASearchAllocatesNothingButItsRoute()
    {
        using var rig = new MainMapRig().Load();
        PathFinder finder = PathFinder.Instance;
        StatePoint from = rig.State(StateName.Washington).stateRoadPoints[0], to = rig.State(StateName.Florida).stateRoadPoints[0];
        StatePoint locked = rig.Country(CountryType.Mexico).statePoints[0];
        // One search of each outcome runs before measuring, so that one-time costs of a first call
        // are not counted.
        finder.GetVehiclePath(from, to);
        finder.GetVehiclePath(from, locked);

        // The least of a few tries: a background tier-up of the runtime's compiler may charge this thread once.
        static long Least(Action search)
        {
            long least = long.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                // The counter covers this thread only, so tests running in parallel do not disturb
                // it. The delegate is created before the call to Least and falls outside the
                // measured span.
                long before = GC.GetAllocatedBytesForCurrentThread();
                search();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
        Vector3[]? none = finder.GetVehiclePath(from, locked);
        long unreachable = Least(() => finder.GetVehiclePath(from, locked));
        Vector3[] route = finder.GetVehiclePath(from, to)!;
        long reachable = Least(() => finder.GetVehiclePath(from, to));

        var into = new List<Vector3>();
        // Two fills before measuring let the list grow to the route's size, so the measured calls
        // need no new storage in it.
        finder.GetVehiclePath(from, to, into);
        bool found = finder.GetVehiclePath(from, to, into);
        long intoList = Least(() => finder.GetVehiclePath(from, to, into));

        Assert.Null(none);
        Assert.Equal(0, unreachable);
        // A position is three floats, 12 bytes, and up to 32 more are allowed for the array's own
        // overhead: a route of 10 positions may cost 120 to 152 bytes.
        Assert.InRange(reachable, 12L * route.Length, 12L * route.Length + 32);
        Assert.True(found);
        Assert.Equal(route, into);
        Assert.Equal(0, intoList);
    }

    [Fact]
    public void TheShippedNetworkReachesAcrossTheContinent()
    {
        using var rig = new MainMapRig().Load();
        PathFinder finder = PathFinder.Instance;
        Assert.Equal(rig.Country(CountryType.USA).statePoints.Length, finder.roadPoints.Count);
        Assert.All(finder.roadPoints, p => Assert.InRange(p.neighbors.Count, 1, 4));
        foreach (StateController s in rig.Manager.States)
        {
            Assert.NotEmpty(s.stateRoadPoints);
            Assert.Equal(s.stateRoadPoints.Count, s.stateRoadPoints.Distinct().Count());
            Assert.All(s.stateRoadPoints, p => Assert.Same(s, p.StateController));
        }

        StatePoint seattle = rig.State(StateName.Washington).stateRoadPoints[0];
        StatePoint miami = rig.State(StateName.Florida).stateRoadPoints[^1];
        Vector3[] route = finder.GetVehiclePath(seattle, miami)!;
        Assert.Equal(seattle.Node.Position, route[0]);
        Assert.Equal(miami.Node.Position, route[^1]);
        float length = 0f;
        for (int i = 1; i < route.Length; i++)
        {
            float step = Vector3.Distance(route[i - 1], route[i]);
            // A longer hop would mean a link that jumps across the map instead of following its
            // road points.
            Assert.True(step < 12f, $"a hop of {step} units");
            length += step;
        }
        // No route can be shorter than the straight line between its ends; three times that line
        // is the allowance for detours.
        Assert.InRange(length, Vector3.Distance(route[0], route[^1]), 3f * Vector3.Distance(route[0], route[^1]));
    }

    /// <summary>
    /// Wraps the points in a country outside any world, only to carry them into Initialize. The
    /// array is a copy, so points added to the list later are not part of it.
    /// </summary>
    private static CountryController Country(List<StatePoint> points)
    {
        var country = SceneObject.CreateDetached("Country").AddComponent<CountryController>();
        country.statePoints = points.ToArray();
        return country;
    }
}
