using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Coverage;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Operation.Polygonize;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate;

namespace Quorvane.MapBuilder.Geography;

/// <summary>Tuning of the shapes; lengths in world units, areas in square world units.</summary>
internal sealed record ShapeSettings
{
    /// <summary>Islands smaller than this are dropped (2 = 200 km²).</summary>
    public double MinPartArea { get; init; } = 2.0;

    /// <summary>Lakes inside a state smaller than this are filled.</summary>
    public double MinHoleArea { get; init; } = 12.0;

    /// <summary>Radius of the District of Columbia's disc, large enough to tap when zoomed in.</summary>
    public double DistrictRadius { get; init; } = 2.0;

    /// <summary>How far Mexico's outline may be pulled to meet the US states it should touch.</summary>
    public double MexicoJoinTolerance { get; init; } = 1.0;

    /// <summary>Water between two states narrower than this is closed (1 = 10 km).</summary>
    public double NarrowWaterWidth { get; init; } = 1.0;

    /// <summary>Distance tolerance of the shared-border simplification.</summary>
    public double SimplifyTolerance { get; init; } = 1.0;

    /// <summary>
    /// Tolerance for the District's border: so small that its disc stays round (at the common
    /// tolerance it would shrink to a lopsided heptagon, a quarter smaller).
    /// </summary>
    public double DistrictSimplifyTolerance { get; init; } = 0.05;
}

/// <summary>The polygons of the 67 states and the decorative land, as one gap-tolerant coverage.</summary>
internal sealed class StateShapes
{
    public required Geometry[] States { get; init; }
    public required Geometry Decorative { get; init; }

    /// <summary>The neighbouring lands, drawn for context only, by name, in the source's order;
    /// lands too small to keep are left out.</summary>
    public required List<(string Name, Geometry Shape)> Neighbouring { get; init; }

    /// <summary>Where the shapes fail to meet exactly; empty when neighbours share every border.</summary>
    public required List<string> Problems { get; init; }

    public static StateShapes Build(SourceData source, GeometryFactory factory, ShapeSettings settings)
    {
        var table = StateTable.All;
        var byName = new Dictionary<string, Geometry>(StringComparer.Ordinal);
        foreach (var f in source.States)
        {
            byName[f.Text("name")] = Clean(GeometryFixer.Fix(f.Geometry), settings);
        }

        var raw = new Geometry[table.Count];
        foreach (var entry in table.Where(e => e.Country != Country.Mexico))
        {
            var parts = entry.SourceNames.Select(n => byName.TryGetValue(n, out var g) ? g
                : throw new InvalidDataException($"Source has no admin-1 feature named {n}")).ToList();
            raw[entry.Index] = parts.Count == 1 ? parts[0] : UnaryUnionOp.Union(parts);
        }

        // The District is a few km across; a disc around its centre keeps it tappable. It is cut
        // out of every neighbour so the coverage stays free of overlaps.
        int dc = table.Single(e => e.Name == "Washington_DC").Index;
        var disc = raw[dc].Centroid.Buffer(settings.DistrictRadius, 8);
        raw[dc] = disc;
        foreach (var entry in table.Where(e => e.Country == Country.USA && e.Index != dc))
        {
            if (raw[entry.Index].Intersects(disc))
            {
                raw[entry.Index] = Clean(raw[entry.Index].Difference(disc), settings);
            }
        }

        var usCa = UnaryUnionOp.Union(table.Where(e => e.Country != Country.Mexico).Select(e => raw[e.Index]).ToList());
        var mexico = BuildMexicoOutline(source, usCa, settings);
        foreach (var (index, shape) in BuildMexicoRegions(source, mexico, factory))
        {
            raw[index] = Clean(shape, settings);
        }

        FillNarrowWaters(raw, settings);
        var decorative = DecorativeLand(byName, usCa, settings);
        var neighbouring = NeighbouringLands(source, UnaryUnionOp.Union([usCa, mexico, decorative]), settings);
        var noded = NodeCoverage([.. raw, decorative, .. neighbouring.Select(n => n.Shape)], factory);
        var problems = new List<string>();
        if (CoverageValidator.HasInvalidResult(CoverageValidator.Validate(noded)))
        {
            problems.Add("the noded outlines are not a clean coverage");
        }
        // A shared edge is simplified with the lower tolerance of its two sides, so the District's
        // neighbours keep the round edge too.
        var tolerances = noded.Select((_, i) => i == dc ? settings.DistrictSimplifyTolerance : settings.SimplifyTolerance).ToArray();
        int decorativeIndex = table.Count;
        var simplified = CoverageSimplifier.Simplify(noded, tolerances);
        if (CoverageValidator.HasInvalidResult(CoverageValidator.Validate(simplified)))
        {
            problems.Add("the simplified outlines are not a clean coverage");
        }
        var states = new Geometry[table.Count];
        for (int i = 0; i < table.Count; i++)
        {
            states[i] = Normalize(Clean(GeometryFixer.Fix(simplified[i]), settings), factory);
        }
        var decorativeShape = Normalize(Clean(GeometryFixer.Fix(simplified[decorativeIndex]), settings), factory);
        var lands = new List<(string, Geometry)>();
        for (int i = 0; i < neighbouring.Count; i++)
        {
            var shape = Normalize(Clean(GeometryFixer.Fix(simplified[decorativeIndex + 1 + i]), settings), factory);
            if (!shape.IsEmpty)
            {
                lands.Add((neighbouring[i].Name, shape));
            }
        }
        ShareVertices(states, decorativeShape, factory);
        if (CoverageValidator.HasInvalidResult(CoverageValidator.Validate([.. states])))
        {
            problems.Add("the final outlines are not a clean coverage");
        }
        return new StateShapes
        {
            Problems = problems,
            States = states,
            Decorative = decorativeShape,
            Neighbouring = lands,
        };
    }

    /// <summary>
    /// The lands around the map (Greenland, the Caribbean, Central America), each without what the
    /// map's own land covers where the layers overlap, and pulled up to Mexico where the two almost
    /// meet, so that Guatemala and Belize continue the land instead of a strip of sea.
    /// </summary>
    private static List<(string Name, Geometry Shape)> NeighbouringLands(SourceData source, Geometry mapLand, ShapeSettings settings)
    {
        double tol = settings.MexicoJoinTolerance;
        var grownMap = mapLand.Buffer(tol);
        var result = new List<(string, Geometry)>();
        foreach (var f in source.NeighbouringLands)
        {
            var land = Clean(GeometryFixer.Fix(f.Geometry), settings);
            if (land.IsEmpty)
            {
                continue;
            }
            if (land.EnvelopeInternal.Intersects(grownMap.EnvelopeInternal) && land.Intersects(grownMap))
            {
                var seam = land.Buffer(tol).Intersection(grownMap);
                land = Clean(AreaOnly(land.Union(seam).Difference(mapLand)), settings);
            }
            if (!land.IsEmpty)
            {
                result.Add((f.Text("name"), land));
            }
        }
        return result;
    }

    private static Geometry DecorativeLand(Dictionary<string, Geometry> byName, Geometry usCa, ShapeSettings settings)
    {
        var parts = StateTable.DecorativeSourceNames.Select(n => byName[n]).ToList();
        return Clean(UnaryUnionOp.Union(parts).Difference(usCa), settings);
    }

    /// <summary>
    /// Rivers and straits narrower than the join width between two states (the Niagara, the Ottawa,
    /// the Sabine) would show as hairline gaps at the game's scale; each such strip is given to
    /// the state it borders most, so the two meet along one shared border.
    /// </summary>
    private static void FillNarrowWaters(Geometry[] shapes, ShapeSettings settings)
    {
        double w = settings.NarrowWaterWidth / 2;
        var land = UnaryUnionOp.Union(shapes.ToList());
        var closed = land.Buffer(w, 4).Buffer(-w, 4);
        var strips = Polygons(closed.Difference(land)).Where(p => p.Area >= 0.01).ToList();
        var grown = shapes.Select(g => g.Buffer(0.01)).ToArray();
        foreach (var strip in strips)
        {
            var touching = Enumerable.Range(0, shapes.Length)
                .Where(i => grown[i].EnvelopeInternal.Intersects(strip.EnvelopeInternal) && grown[i].Intersects(strip))
                .Select(i => (Index: i, Shared: strip.Boundary.Intersection(grown[i]).Length))
                .Where(t => t.Shared > 0)
                .ToList();
            if (touching.Count < 2)
            {
                continue;
            }
            int owner = touching.OrderByDescending(t => t.Shared).ThenBy(t => t.Index).First().Index;
            shapes[owner] = AreaOnly(shapes[owner].Union(strip));
            for (int i = 0; i < shapes.Length; i++)
            {
                if (i != owner && shapes[i].EnvelopeInternal.Intersects(strip.EnvelopeInternal) && shapes[i].Intersects(strip))
                {
                    shapes[i] = AreaOnly(shapes[i].Difference(strip));
                }
            }
        }
    }

    /// <summary>
    /// The country outline, pulled up to the US states where the two layers almost meet (the
    /// layers come from different sources), and with the US states cut out where they overlap.
    /// </summary>
    private static Geometry BuildMexicoOutline(SourceData source, Geometry usCa, ShapeSettings settings)
    {
        var outline = source.Countries.Single(c => c.Text("name") == "Mexico").Geometry;
        outline = Clean(GeometryFixer.Fix(outline), settings);
        double tol = settings.MexicoJoinTolerance;
        var seam = outline.Buffer(tol).Intersection(usCa.Buffer(tol));
        return Clean(outline.Union(seam).Difference(usCa), settings);
    }

    /// <summary>
    /// Mexico's regions: a Voronoi cell around every label point of every Mexican state and around
    /// every city of the places layer (which names its state), clipped by the outline, the cells of
    /// one region merged. The cities pull the cells towards where the states really lie: without
    /// Mexicali the northern region reached the Pacific. Pieces that hold none of their region's
    /// points (a coast strip claimed by an island's point) go to the region they border most. Last,
    /// the land west of the lower Colorado River is Baja California's and the land east of it
    /// Sonora's, as the real border runs.
    /// </summary>
    private static List<(int Index, Geometry Shape)> BuildMexicoRegions(SourceData source, Geometry mexico, GeometryFactory factory)
    {
        var regionOf = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in StateTable.All.Where(e => e.Country == Country.Mexico))
        {
            foreach (var n in entry.SourceNames)
            {
                regionOf[n] = entry.Index;
            }
        }
        var siteRegion = new Dictionary<Coordinate, int>();
        foreach (var f in source.MexicoLabels)
        {
            if (regionOf.TryGetValue(f.Text("name"), out int region))
            {
                siteRegion.TryAdd(f.Geometry.Coordinate.Copy(), region);
            }
        }
        foreach (var n in regionOf.Keys)
        {
            if (!source.MexicoLabels.Any(f => f.Text("name") == n))
            {
                throw new InvalidDataException($"No label point for the Mexican state {n}");
            }
        }
        foreach (var place in source.Places.Where(p => p.Text("adm0name") == "Mexico"))
        {
            if (regionOf.TryGetValue(place.Text("adm1name"), out int region))
            {
                siteRegion.TryAdd(place.Geometry.Coordinate.Copy(), region);
            }
        }

        var builder = new VoronoiDiagramBuilder();
        builder.SetSites(siteRegion.Keys.ToList());
        var env = new Envelope(mexico.EnvelopeInternal);
        env.ExpandBy(50);
        builder.ClipEnvelope = env;
        var diagram = builder.GetDiagram(factory);

        var cells = new Dictionary<int, List<Geometry>>();
        for (int i = 0; i < diagram.NumGeometries; i++)
        {
            var cell = diagram.GetGeometryN(i);
            var site = (Coordinate)cell.UserData;
            int region = siteRegion[site];
            if (!cells.TryGetValue(region, out var list))
            {
                cells[region] = list = [];
            }
            list.Add(cell);
        }

        var regions = cells.OrderBy(kv => kv.Key)
            .Select(kv => (Index: kv.Key, Pieces: Polygons(UnaryUnionOp.Union(kv.Value).Intersection(mexico)).ToList()))
            .ToList();
        var sitesByRegion = siteRegion.GroupBy(kv => kv.Value).ToDictionary(g => g.Key, g => g.Select(kv => factory.CreatePoint(kv.Key)).ToList());

        var keep = regions.ToDictionary(r => r.Index, _ => new List<Geometry>());
        var strays = new List<(int From, Geometry Piece)>();
        foreach (var (index, pieces) in regions)
        {
            foreach (var piece in pieces)
            {
                if (sitesByRegion[index].Any(p => piece.Covers(p)))
                {
                    keep[index].Add(piece);
                }
                else
                {
                    strays.Add((index, piece));
                }
            }
        }
        foreach (var (from, piece) in strays)
        {
            int best = from;
            double bestLength = 0;
            foreach (var (index, kept) in keep.OrderBy(kv => kv.Key))
            {
                if (index == from)
                {
                    continue;
                }
                double shared = kept.Sum(k => k.Intersection(piece).Length + k.Boundary.Intersection(piece.Buffer(0.01)).Length);
                if (shared > bestLength)
                {
                    bestLength = shared;
                    best = index;
                }
            }
            keep[best].Add(piece);
        }
        var merged = keep.OrderBy(kv => kv.Key).ToDictionary(kv => kv.Key, kv => UnaryUnionOp.Union(kv.Value));
        FollowTheColorado(merged, regionOf, mexico, factory);
        return merged.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>The lower Colorado River, from where it leaves the United States border to its mouth
    /// in the Gulf of California (longitude, latitude): Baja California's border with Sonora.</summary>
    public static readonly (double Lon, double Lat)[] LowerColorado =
    [
        (-114.72, 32.72), (-114.81, 32.49), (-114.95, 32.30), (-115.02, 32.10), (-114.90, 31.90), (-114.75, 31.75),
    ];

    private static void FollowTheColorado(Dictionary<int, Geometry> regions, Dictionary<string, int> regionOf, Geometry mexico, GeometryFactory factory)
    {
        int baja = regionOf["Baja California"], sonora = regionOf["Sonora"];
        var projection = new Projection();
        Coordinate At(double lon, double lat)
        {
            var (x, z) = projection.Project(lon, lat);
            var c = new Coordinate(x, z);
            factory.PrecisionModel.MakePrecise(c);
            return c;
        }
        var river = LowerColorado.Select(p => At(p.Lon, p.Lat)).ToList();
        var (north, south) = (LowerColorado[0].Lat + 0.8, LowerColorado[^1].Lat);
        // West of the river up to the Pacific, and east of it as far as the desert coast of Sonora.
        var west = factory.CreatePolygon([.. river, At(-118.5, south), At(-118.5, north), At(LowerColorado[0].Lon, north), river[0]]);
        var east = factory.CreatePolygon([river[0], At(LowerColorado[0].Lon, north), At(-112.5, north), At(-112.5, south - 0.4), At(LowerColorado[^1].Lon, south - 0.4), .. Enumerable.Reverse(river)]);
        var toBaja = regions[sonora].Intersection(west).Intersection(mexico);
        var toSonora = regions[baja].Intersection(east).Intersection(mexico);
        regions[baja] = AreaOnly(regions[baja].Difference(east).Union(toBaja));
        regions[sonora] = AreaOnly(regions[sonora].Difference(west).Union(toSonora));
    }

    /// <summary>
    /// Nodes every boundary against every other and rebuilds each shape from the faces it covers,
    /// so that neighbours share the very same vertices along their borders.
    /// </summary>
    private static Geometry[] NodeCoverage(Geometry[] shapes, GeometryFactory factory)
    {
        var lines = shapes.Select(s => s.Boundary).ToList();
        var noded = UnaryUnionOp.Union(lines);
        var polygonizer = new Polygonizer();
        polygonizer.Add(noded);
        var faces = polygonizer.GetPolygons().Cast<Polygon>().ToList();
        var locators = shapes.Select(s => new IndexedPointInAreaLocator(s)).ToArray();
        var owned = shapes.Select(_ => new List<Geometry>()).ToArray();
        foreach (var face in faces)
        {
            var inside = face.InteriorPoint.Coordinate;
            for (int i = 0; i < shapes.Length; i++)
            {
                if (shapes[i].EnvelopeInternal.Contains(inside) && locators[i].Locate(inside) == Location.Interior)
                {
                    owned[i].Add(face);
                    break;
                }
            }
        }
        var result = new Geometry[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            result[i] = owned[i].Count == 0 ? factory.CreateMultiPolygon() : CoverageUnion.Union(owned[i].ToArray());
        }
        return result;
    }

    /// <summary>
    /// Where a corner of one state lies on the middle of another's edge (a T-junction left by the
    /// simplification), the corner is added to that edge too, so both draw the very same border.
    /// </summary>
    private static void ShareVertices(Geometry[] states, Geometry decorative, GeometryFactory factory)
    {
        const double eps = 0.0015;
        const double cell = 2.0;
        var all = states.Append(decorative).ToArray();
        var grid = new Dictionary<(long, long), List<Coordinate>>();
        var seen = new HashSet<(double, double)>();
        foreach (var g in all)
        {
            foreach (var c in g.Coordinates)
            {
                if (seen.Add((c.X, c.Y)))
                {
                    var key = ((long)Math.Floor(c.X / cell), (long)Math.Floor(c.Y / cell));
                    if (!grid.TryGetValue(key, out var list))
                    {
                        grid[key] = list = [];
                    }
                    list.Add(c);
                }
            }
        }
        LinearRing Fix(LineString ring)
        {
            var input = ring.Coordinates;
            var output = new List<Coordinate> { input[0] };
            for (int i = 0; i + 1 < input.Length; i++)
            {
                var a = input[i];
                var b = input[i + 1];
                var segment = new LineSegment(a, b);
                var extra = new List<(double T, Coordinate C)>();
                for (long gx = (long)Math.Floor((Math.Min(a.X, b.X) - eps) / cell); gx <= (long)Math.Floor((Math.Max(a.X, b.X) + eps) / cell); gx++)
                {
                    for (long gz = (long)Math.Floor((Math.Min(a.Y, b.Y) - eps) / cell); gz <= (long)Math.Floor((Math.Max(a.Y, b.Y) + eps) / cell); gz++)
                    {
                        if (!grid.TryGetValue((gx, gz), out var list))
                        {
                            continue;
                        }
                        foreach (var c in list)
                        {
                            if (c.Equals2D(a) || c.Equals2D(b))
                            {
                                continue;
                            }
                            double t = segment.ProjectionFactor(c);
                            if (t > 0 && t < 1 && segment.Distance(c) < eps)
                            {
                                extra.Add((t, c));
                            }
                        }
                    }
                }
                foreach (var (_, c) in extra.OrderBy(e => e.T))
                {
                    output.Add(c.Copy());
                }
                output.Add(b);
            }
            return factory.CreateLinearRing(output.ToArray());
        }
        for (int s = 0; s < states.Length; s++)
        {
            states[s] = factory.CreateMultiPolygon(Polygons(states[s])
                .Select(p => factory.CreatePolygon(Fix(p.Shell), p.Holes.Select(Fix).ToArray())).ToArray());
        }
    }

    /// <summary>The polygons of an overlay result, without the lines and points it may also hold.</summary>
    private static Geometry AreaOnly(Geometry g) => g.Factory.CreateMultiPolygon(Polygons(g).ToArray());

    /// <summary>Drops islands and lakes too small to matter in the game.</summary>
    public static Geometry Clean(Geometry g, ShapeSettings settings)
    {
        var polygons = Polygons(g).ToList();
        if (polygons.Count == 0)
        {
            return g.Factory.CreateMultiPolygon();
        }
        double largest = polygons.Max(p => p.Area);
        var kept = new List<Polygon>();
        foreach (var p in polygons)
        {
            if (p.Area < settings.MinPartArea && p.Area < largest)
            {
                continue;
            }
            var holes = p.Holes.Where(h => g.Factory.CreatePolygon(h).Area >= settings.MinHoleArea).ToArray();
            kept.Add(g.Factory.CreatePolygon(p.Shell, holes));
        }
        return g.Factory.CreateMultiPolygon(kept.ToArray());
    }

    /// <summary>Outer rings counter-clockwise, holes clockwise, parts largest first.</summary>
    private static Geometry Normalize(Geometry g, GeometryFactory factory)
    {
        var parts = Polygons(g)
            .OrderByDescending(p => p.Area)
            .ThenBy(p => p.EnvelopeInternal.MinX)
            .ThenBy(p => p.EnvelopeInternal.MinY)
            .Select(p => factory.CreatePolygon(
                Orient(p.Shell, ccw: true, factory),
                p.Holes.Select(h => Orient(h, ccw: false, factory)).ToArray()))
            .ToArray();
        return factory.CreateMultiPolygon(parts);
    }

    private static LinearRing Orient(LineString ring, bool ccw, GeometryFactory factory)
    {
        var coords = ring.Coordinates;
        if (NetTopologySuite.Algorithm.Orientation.IsCCW(coords) != ccw)
        {
            coords = coords.Reverse().ToArray();
        }
        return factory.CreateLinearRing(coords);
    }

    public static IEnumerable<Polygon> Polygons(Geometry g)
    {
        for (int i = 0; i < g.NumGeometries; i++)
        {
            var part = g.GetGeometryN(i);
            if (part is Polygon p && !p.IsEmpty)
            {
                yield return p;
            }
            else if (part is GeometryCollection c && part != g)
            {
                foreach (var q in Polygons(c))
                {
                    yield return q;
                }
            }
        }
    }
}
