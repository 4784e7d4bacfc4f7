/*
 * Loads five GeoJSON layers from one folder into memory as projected geometries with their
 * properties. Load calls ReadLayer for each file, which passes each feature to ReadGeometry, and
 * every position ends in ReadCoordinate, where degrees become world units. The layers share one
 * projection and one factory, so their shapes can be compared directly. A missing file or an
 * unsupported geometry type throws and ends the load, while a missing property only shows later,
 * as empty text or zero.
 */
using System.Text.Json;
using NetTopologySuite.Geometries;

namespace Quorvane.MapBuilder.Geography;

/// <summary>One feature of a source layer, already projected to world units.</summary>
internal sealed record SourceFeature(Geometry Geometry, IReadOnlyDictionary<string, JsonElement> Properties)
{
    /// <summary>
    /// A missing key, a null and a value of another type all give an empty string, so callers can
    /// compare names without testing first.
    /// </summary>
    public string Text(string key) =>
        Properties.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    /// <summary>
    /// A real 0 looks the same as a missing value, and a number written as text, such as "12", also
    /// gives 0.
    /// </summary>
    public double Number(string key) =>
        Properties.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : 0.0;
}

/// <summary>The five Natural Earth extracts the map is built from, projected on load.</summary>
internal sealed class SourceData
{
    public const string StatesFile = "admin1_states_provinces_us_ca_50m.geojson";
    public const string CountriesFile = "admin0_countries_north_america_50m.geojson";
    public const string MexicoLabelsFile = "admin1_label_points_mexico_10m.geojson";
    public const string PlacesFile = "populated_places_north_america_50m.geojson";
    public const string NeighbouringLandsFile = "neighbouring_lands_50m.geojson";

    public required IReadOnlyList<SourceFeature> States { get; init; }
    public required IReadOnlyList<SourceFeature> Countries { get; init; }
    public required IReadOnlyList<SourceFeature> MexicoLabels { get; init; }
    public required IReadOnlyList<SourceFeature> Places { get; init; }

    /// <summary>The lands around the map that belong to none of its countries (Greenland, Cuba,
    /// Central America...), one feature per country.</summary>
    public required IReadOnlyList<SourceFeature> NeighbouringLands { get; init; }

    public static SourceData Load(string folder, Projection projection, GeometryFactory factory)
    {
        return new SourceData
        {
            States = ReadLayer(Path.Combine(folder, StatesFile), projection, factory),
            Countries = ReadLayer(Path.Combine(folder, CountriesFile), projection, factory),
            MexicoLabels = ReadLayer(Path.Combine(folder, MexicoLabelsFile), projection, factory),
            Places = ReadLayer(Path.Combine(folder, PlacesFile), projection, factory),
            NeighbouringLands = ReadLayer(Path.Combine(folder, NeighbouringLandsFile), projection, factory),
        };
    }

    private static List<SourceFeature> ReadLayer(string path, Projection projection, GeometryFactory factory)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Source layer not found: {path}", path);
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var result = new List<SourceFeature>();
        foreach (var feature in doc.RootElement.GetProperty("features").EnumerateArray())
        {
            var props = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            // GeoJSON allows properties to be null; such a feature is kept with no properties,
            // whereas a missing geometry member throws below.
            if (feature.TryGetProperty("properties", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                foreach (var prop in p.EnumerateObject())
                {
                    // An element reads from its document, which is disposed when this method
                    // returns, so the copy must be made here. A repeated name keeps its last
                    // value.
                    props[prop.Name] = prop.Value.Clone();
                }
            }
            var geometry = ReadGeometry(feature.GetProperty("geometry"), projection, factory);
            result.Add(new SourceFeature(geometry, props));
        }
        return result;
    }

    private static Geometry ReadGeometry(JsonElement g, Projection projection, GeometryFactory factory)
    {
        var coords = g.GetProperty("coordinates");
        return g.GetProperty("type").GetString() switch
        {
            "Point" => factory.CreatePoint(ReadCoordinate(coords, projection, factory)),
            "Polygon" => ReadPolygon(coords, projection, factory),
            "MultiPolygon" => factory.CreateMultiPolygon(
                coords.EnumerateArray().Select(p => ReadPolygon(p, projection, factory)).ToArray()),
            var other => throw new InvalidDataException($"Unsupported geometry type {other}"),
        };
    }

    private static Polygon ReadPolygon(JsonElement rings, Projection projection, GeometryFactory factory)
    {
        var list = rings.EnumerateArray()
            .Select(r => factory.CreateLinearRing(r.EnumerateArray().Select(c => ReadCoordinate(c, projection, factory)).ToArray()))
            .ToArray();
        // The first ring is the outline and the rest are holes, as GeoJSON orders them.
        return factory.CreatePolygon(list[0], list.Skip(1).ToArray());
    }

    private static Coordinate ReadCoordinate(JsonElement c, Projection projection, GeometryFactory factory)
    {
        // GeoJSON puts longitude first; a third value, the height, is ignored. World z is stored
        // as the coordinate's Y. For example, [-100, 40] is the projection's origin and gives (0,
        // 0).
        var (x, z) = projection.Project(c[0].GetDouble(), c[1].GetDouble());
        var coordinate = new Coordinate(x, z);
        // Rounds in place to the factory's precision; a ring's first and last positions, equal in
        // the source, stay equal, which CreateLinearRing needs.
        factory.PrecisionModel.MakePrecise(coordinate);
        return coordinate;
    }
}
