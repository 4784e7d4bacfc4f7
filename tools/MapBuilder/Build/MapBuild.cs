using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;
using Quorvane.MapBuilder.Geography;
using Quorvane.MapBuilder.Model;
using Quorvane.MapBuilder.Roads;

namespace Quorvane.MapBuilder.Build;

/// <summary>A built map and what its checks found.</summary>
public sealed record BuildResult(MapAsset Map, List<string> Problems, List<Coordinate> Hubs, List<string?> HubCities);

/// <summary>Builds the map asset from the source geography.</summary>
internal static class MapBuild
{
    /// <summary>Prices of the countries the player unlocks (the USA is open from the start).</summary>
    public static readonly IReadOnlyDictionary<Country, double> UnlockPrices = new Dictionary<Country, double>
    {
        [Country.USA] = 0,
        [Country.Canada] = 50_000,
        [Country.Mexico] = 75_000,
    };

    /// <summary>The map camera looks down at 60° from this height; it stands this far south of what it looks at.</summary>
    public const double CameraHeight = 90;
    public const double CameraPitchDegrees = 60;
    public const double CameraFieldOfView = 60;

    /// <summary>The zoom range (vertical field of view in degrees). At the widest the top of the view
    /// stays 20° below the horizon, so no view shows the sky, the sea's far edge or an empty band,
    /// and from this height it still takes in the whole of the USA.</summary>
    public const double CameraMinZoom = 20;
    public const double CameraMaxZoom = 80;
    private const double ClampMargin = 15;

    /// <summary>Least distance between two states' label points: a name with its price tag below it fits between.</summary>
    public const double LabelClearance = 8;

    /// <summary>Least distance from a building point to another state's label point.</summary>
    public const double BuildingClearance = 5;

    /// <summary>The price tag the game draws: its plate's size (east-west, north-south), how far south
    /// of the label it stands when it fits there, and the half extents of the name it must not cover.</summary>
    public const double TagWidth = 6.0;
    public const double TagDepth = 2.8;
    public const double TagOffset = 2.6;
    public static readonly (double X, double Z) NameBox = (2.2, 1.0);

    /// <summary>How far from its place below the label a tag may move to lie over its own state.</summary>
    public const double TagReach = 6;

    private static readonly MapConventions Conventions = new(
        StateLayer: "State",
        RoadLayer: "Road",
        StateSurfaceY: 0,
        RoadPointY: new RoadSettings().PointY,
        RoadPointRadius: 0.25,
        RoadWidth: new RoadSettings().Width,
        RoadThickness: new RoadSettings().Thickness,
        LinkRadius: 5,
        LinkRadiusStep: 0.5,
        MaxLinks: 4);

    public static BuildResult Run(string dataFolder)
    {
        // Snap-rounding overlay on a fixed thousandth-of-a-unit grid: robust, and the same bytes every run.
        var services = new NetTopologySuite.NtsGeometryServices(GeometryOverlay.NG);
        var factory = services.CreateGeometryFactory(new PrecisionModel(1000));
        var projection = new Projection();
        var source = SourceData.Load(dataFolder, projection, factory);
        var shapes = StateShapes.Build(source, factory, new ShapeSettings());
        var states = shapes.States;
        var table = StateTable.All;
        var locators = states.Select(s => new IndexedPointInAreaLocator(s)).ToArray();

        var labels = new Coordinate[table.Count];
        var buildings = new Coordinate[table.Count];
        var sourceLabels = source.States.ToDictionary(f => f.Text("name"), f => f, StringComparer.Ordinal);
        // The District's label is its disc's centre and goes first; every other label keeps clear of
        // the ones placed before it, so that no state's name and price tag cover a neighbour.
        var placed = new List<Coordinate>();
        foreach (var entry in table.OrderBy(e => e.Name == "Washington_DC" ? 0 : 1).ThenBy(e => e.Index))
        {
            Coordinate? preferred = null;
            if (entry.Country != Country.Mexico && sourceLabels.TryGetValue(entry.SourceNames[0], out var f))
            {
                var (x, z) = projection.Project(f.Number("longitude"), f.Number("latitude"));
                preferred = new Coordinate(x, z);
            }
            if (entry.Name == "Washington_DC")
            {
                preferred = states[entry.Index].Centroid.Coordinate;
            }
            labels[entry.Index] = Anchors.LabelPoint(states[entry.Index], preferred, minInset: 1.0, placed, LabelClearance);
            placed.Add(labels[entry.Index]);
        }
        var tags = new (Coordinate At, bool Leader)[table.Count];
        foreach (var entry in table)
        {
            var others = labels.Where((_, i) => i != entry.Index).ToList();
            buildings[entry.Index] = Anchors.BuildingPoint(states[entry.Index], labels[entry.Index], others, BuildingClearance);
            var at = Anchors.TagPoint(states[entry.Index], labels[entry.Index], TagWidth, TagDepth, TagOffset, NameBox, TagReach, out bool leader);
            tags[entry.Index] = (at, leader);
        }

        var cities = new List<City>();
        foreach (var place in source.Places)
        {
            var c = place.Geometry.Coordinate;
            int s = RoadNetworkBuilder.StateBelow(c, states, locators);
            if (s >= 0)
            {
                cities.Add(new City(place.Text("name"), s, c, place.Number("pop_max")));
            }
        }

        var borders = Neighbours.Find(states);
        var grid = LandGrid.Build(states, shapes.Decorative);
        var planner = new RoadPlanner(states, grid, factory);
        var lines = planner.Plan(cities, borders, s => labels[s]);
        var roadSettings = new RoadSettings();
        var network = RoadNetworkBuilder.Build(lines, planner.Stops, states, grid, factory, roadSettings);
        var land = new LandParts(
            states.Select(PolygonsOf).ToArray(),
            states.Select(Triangulate).ToArray(),
            [new LandAsset("Alaska", PolygonsOf(shapes.Decorative), Triangulate(shapes.Decorative)),
                .. shapes.Neighbouring.Select(n => new LandAsset(n.Name, PolygonsOf(n.Shape), Triangulate(n.Shape)))],
            CountryAnchors(states),
            tags,
            CityAssets(cities));
        network.PaveCorners(n => Assemble(n, land, labels, buildings, borders), states, roadSettings);
        var map = Assemble(network, land, labels, buildings, borders);
        var problems = shapes.Problems.Concat(MapChecks.Run(map)).ToList();
        return new BuildResult(map, problems, planner.Hubs, planner.HubCities);
    }

    /// <summary>The parts of the map that do not depend on the roads.</summary>
    private sealed record LandParts(ValueList<PolygonAsset>[] Polygons, MeshAsset[] Meshes, LandAsset[] Decorative, Dictionary<Country, Vec2> Anchors,
        (Coordinate At, bool Leader)[] Tags, ValueList<CityAsset> Cities);

    /// <summary>The cities to name on the map: the most populous first, at most this many per state.</summary>
    public const int CitiesPerState = 3;

    private static ValueList<CityAsset> CityAssets(List<City> cities) =>
        cities.GroupBy(c => c.State)
            .SelectMany(g => g.OrderByDescending(c => c.Population).ThenBy(c => c.Name, StringComparer.Ordinal).Take(CitiesPerState))
            .OrderByDescending(c => c.Population).ThenBy(c => c.Name, StringComparer.Ordinal)
            .Select(c => new CityAsset(c.Name, c.State, Vec2.Rounded(c.Position.X, c.Position.Y), c.Population))
            .ToValueList();

    private static Dictionary<Country, Vec2> CountryAnchors(Geometry[] states)
    {
        var result = new Dictionary<Country, Vec2>();
        foreach (var country in new[] { Country.USA, Country.Canada, Country.Mexico })
        {
            var members = StateTable.All.Where(e => e.Country == country).Select(e => states[e.Index]).ToList();
            var anchor = Anchors.InnerCircle(UnaryUnionOp.Union(members)).Centre;
            result[country] = Vec2.Rounded(anchor.X, anchor.Y);
        }
        return result;
    }

    private static MapAsset Assemble(RoadNetwork network, LandParts land, Coordinate[] labels, Coordinate[] buildings, List<Border> borders)
    {
        var table = StateTable.All;
        var pointCountry = CountriesOfPoints(network, table);
        var stateAssets = new List<StateAsset>();
        foreach (var entry in table)
        {
            int i = entry.Index;
            var neighbours = borders.Where(b => b.A == i || b.B == i).Select(b => b.A == i ? b.B : b.A).OrderBy(n => n).ToValueList();
            var ferries = borders.Where(b => b.Ferry && (b.A == i || b.B == i)).Select(b => b.A == i ? b.B : b.A).OrderBy(n => n).ToValueList();
            var roadPoints = Enumerable.Range(0, network.Points.Count).Where(p => network.Points[p].State == i).ToValueList();
            stateAssets.Add(new StateAsset(
                i, entry.Name, (int)entry.Country, entry.Label,
                land.Polygons[i], land.Meshes[i],
                Vec2.Rounded(labels[i].X, labels[i].Y), Vec2.Rounded(buildings[i].X, buildings[i].Y),
                neighbours, ferries, roadPoints,
                Vec2.Rounded(land.Tags[i].At.X, land.Tags[i].At.Y), land.Tags[i].Leader));
        }

        var countries = new List<CountryAsset>();
        foreach (var country in new[] { Country.USA, Country.Canada, Country.Mexico })
        {
            var members = table.Where(e => e.Country == country).Select(e => e.Index).ToList();
            countries.Add(new CountryAsset(
                (int)country, StateTable.CountryName(country), country == Country.USA, UnlockPrices[country],
                land.Anchors[country], members.ToValueList(),
                Enumerable.Range(0, network.Points.Count).Where(p => pointCountry[p] == country).ToValueList()));
        }

        var map = new MapAsset(
            MapAsset.CurrentFormat,
            new ProjectionInfo("lambert-conformal-conic-spherical", Projection.StandardParallel1, Projection.StandardParallel2,
                Projection.CentralMeridian, Projection.OriginLatitude, Projection.EarthRadiusKm, Projection.KmPerUnit),
            Conventions,
            stateAssets.ToValueList(),
            land.Decorative.ToValueList(),
            network.Points.ToValueList(),
            network.Roads.ToValueList(),
            network.Surfaces.ToValueList(),
            countries.ToValueList(),
            Camera(labels),
            land.Cities);
        return map;
    }

    private static Country[] CountriesOfPoints(RoadNetwork network, IReadOnlyList<StateEntry> table)
    {
        var result = new Country?[network.Points.Count];
        for (int p = 0; p < network.Points.Count; p++)
        {
            int s = network.Points[p].State;
            if (s >= 0)
            {
                result[p] = table[s].Country;
            }
        }
        // A point on a ferry belongs to the country of the shore its road starts from.
        foreach (var road in network.Roads)
        {
            var shore = road.Points.Select(p => result[p]).FirstOrDefault(c => c.HasValue);
            foreach (int p in road.Points)
            {
                result[p] ??= shore;
            }
        }
        return result.Select(c => c ?? Country.USA).ToArray();
    }

    private static CameraAsset Camera(Coordinate[] labels)
    {
        double pitch = CameraPitchDegrees * Math.PI / 180;
        double back = CameraHeight / Math.Tan(pitch);
        double minX = labels.Min(l => l.X) - ClampMargin, maxX = labels.Max(l => l.X) + ClampMargin;
        double minZ = labels.Min(l => l.Y) - ClampMargin - back, maxZ = labels.Max(l => l.Y) + ClampMargin - back;
        // Turning about +x by the pitch tips the camera's forward (+z) down towards the ground.
        var rotation = new Quat(Math.Round(Math.Sin(pitch / 2), 6), 0, 0, Math.Round(Math.Cos(pitch / 2), 6));
        var usa = labels.Take(48).ToArray();
        double cx = usa.Average(l => l.X), cz = usa.Average(l => l.Y);
        return new CameraAsset(
            Vec2.Rounded(minX, maxX),
            Vec2.Rounded(minZ, maxZ),
            new CameraPose(0, Vec3.Rounded(0, CameraHeight, -back), rotation, CameraFieldOfView),
            Vec3.Rounded(cx, CameraHeight, cz - back),
            CameraMinZoom,
            CameraMaxZoom);
    }

    private static ValueList<PolygonAsset> PolygonsOf(Geometry g) =>
        StateShapes.Polygons(g).Select(p => new PolygonAsset(
            Ring(p.Shell),
            p.Holes.Select(Ring).ToValueList())).ToValueList();

    private static ValueList<Vec2> Ring(LineString ring)
    {
        var coords = ring.Coordinates;
        return coords.Take(coords.Length - 1).Select(c => Vec2.Rounded(c.X, c.Y)).ToValueList();
    }

    /// <summary>Triangles over the state's outline, wound counter-clockwise in (x, z), indexing its ring vertices.</summary>
    private static MeshAsset Triangulate(Geometry g)
    {
        var vertices = new List<Vec2>();
        var index = new Dictionary<Vec2, int>();
        int VertexOf(Coordinate c)
        {
            var v = Vec2.Rounded(c.X, c.Y);
            if (!index.TryGetValue(v, out int i))
            {
                i = vertices.Count;
                index[v] = i;
                vertices.Add(v);
            }
            return i;
        }
        foreach (var p in StateShapes.Polygons(g))
        {
            foreach (var c in p.Shell.Coordinates)
            {
                VertexOf(c);
            }
            foreach (var h in p.Holes)
            {
                foreach (var c in h.Coordinates)
                {
                    VertexOf(c);
                }
            }
        }
        var triangles = new List<int>();
        foreach (var p in StateShapes.Polygons(g))
        {
            var result = ConstrainedDelaunayTriangulator.Triangulate(p);
            for (int t = 0; t < result.NumGeometries; t++)
            {
                var c = result.GetGeometryN(t).Coordinates;
                int a = VertexOf(c[0]), b = VertexOf(c[1]), d = VertexOf(c[2]);
                var va = vertices[a];
                var vb = vertices[b];
                var vd = vertices[d];
                double cross = (vb.X - va.X) * (vd.Z - va.Z) - (vb.Z - va.Z) * (vd.X - va.X);
                if (cross == 0)
                {
                    continue;
                }
                if (cross > 0)
                {
                    triangles.AddRange([a, b, d]);
                }
                else
                {
                    triangles.AddRange([a, d, b]);
                }
            }
        }
        return new MeshAsset(vertices.ToValueList(), triangles.ToValueList());
    }
}
