/*
 * Turns the map's JSON text into a MapAsset, or refuses it whole at the first fault Check finds.
 * LoadDefault calls Load, Load reads the file and passes its text to Parse, and Parse deserializes
 * it and then runs Check. Unreadable files, bad JSON and failed checks come back as null after an
 * error in the log, so callers test for null. Only LoadDefault caches, in static fields behind a
 * lock; Load and Parse do their work afresh on each call. Ground, World and Ring index their
 * arrays without testing the length, so they rely on points that Check has accepted.
 */
using System.Numerics;
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Reads the map asset from the content folder next to the executable and checks it once: every
/// state of <see cref="StateName"/> present once, countries, outlines, road points and surfaces in
/// range. A missing or broken asset is named in the log with the reason and refused (null).
/// </summary>
public static class MapAssetLoader
{
    private const string Category = "Map";

    /// <summary>The asset's path below the executable's folder.</summary>
    public static readonly string RelativePath = Path.Combine("content", "map", "north-america.json");

    /// <summary>
    /// Guards the two cache fields below, which have to change together.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Stays null until a load succeeds; callers of LoadDefault then share this one instance.
    /// </summary>
    private static MapAsset? cached;
    private static string? cachedPath;

    /// <summary>The full path of the shipped asset.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, RelativePath);

    /// <summary>The shipped map, read and checked on first use and kept (it never changes while the
    /// game runs); null when it is missing or broken.</summary>
    public static MapAsset? LoadDefault()
    {
        // The lock is held through the read and the check, so threads that arrive together wait
        // for one load instead of each doing their own.
        lock (Gate)
        {
            string path = DefaultPath;
            if (cached is not null && cachedPath == path) return cached;
            MapAsset? map = Load(path);
            // Only a good map is kept. After a failure the next call reads the file again, and
            // logs the reason again if it still fails.
            if (map is not null)
            {
                cached = map;
                cachedPath = path;
            }
            return map;
        }
    }

    /// <summary>Reads and checks the asset at <paramref name="path"/>; null, with the reason in the log.</summary>
    public static MapAsset? Load(string path)
    {
        string text;
        try
        {
            // A missing file or folder raises a kind of IOException, so it is caught below.
            // Exception types outside the filter go on to the caller.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error(Category, $"The map asset {path} cannot be read ({e.Message}); the map is not built.");
            return null;
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks asset text; <paramref name="source"/> names it in the log.</summary>
    public static MapAsset? Parse(string text, string source)
    {
        MapAsset? map;
        try
        {
            map = JsonSerializer.Deserialize(text, MapJsonContext.Default.MapAsset);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            Log.Error(Category, $"The map asset {source} is not valid JSON{where} ({e.Message}); the map is not built.");
            return null;
        }
        // The JSON literal null deserializes to null without an exception; text with nothing in it
        // raises JsonException and is handled above.
        if (map is null)
        {
            Log.Error(Category, $"The map asset {source} is empty; the map is not built.");
            return null;
        }
        string? problem = Check(map);
        if (problem is not null)
        {
            Log.Error(Category, $"The map asset {source} is broken: {problem}; the map is not built.");
            return null;
        }
        return map;
    }

    /// <summary>The first thing wrong with the asset, or null when it can be built.</summary>
    public static string? Check(MapAsset map)
    {
        // The tests run from the outside in, because each relies on those before it: sections must
        // exist before their lengths are read, and indices must be in range before they are used
        // to look something up.
        if (map.Format != MapAsset.SupportedFormat) return $"format {map.Format}, expected {MapAsset.SupportedFormat}";
        if (map.Conventions is null) return "no conventions";
        if (map.States is null || map.Countries is null || map.RoadPoints is null || map.RoadSurfaces is null || map.Camera is null)
            return "a section (states, countries, roadPoints, roadSurfaces, camera) is missing";

        // One is taken off for the placeholder member, so an enum of 11 members would call for 10
        // states, numbered 0 to 9.
        int stateCount = EnumExtension.GetLenght<StateName>() - 1; // Empty_Default is no state
        if (map.States.Length != stateCount) return $"{map.States.Length} states, expected {stateCount}";
        var countryTypes = Enum.GetValues<CountryType>();
        if (map.Countries.Length != countryTypes.Length) return $"{map.Countries.Length} countries, expected {countryTypes.Length}";

        for (int i = 0; i < map.States.Length; i++)
        {
            StateAsset s = map.States[i];
            if (s is null) return $"state entry {i} is empty";
            string who = $"state {i} ({s.Name})";
            // Index, array position and enum value must all agree. Together with the exact count
            // above, this makes each state appear once and lets a state number serve directly as
            // an array index.
            if (s.Index != i) return $"{who} has index {s.Index}";
            if (!Enum.TryParse(s.Name, out StateName name) || (int)name != i) return $"{who} does not match the state names";
            // The cast to uint tests both ends at once: -1 becomes 4294967295, which is above any
            // count. The same trick is used for the other indices below.
            if ((uint)s.Country >= (uint)countryTypes.Length) return $"{who} has country {s.Country}";
            if (s.Polygons is null || s.Polygons.Length == 0) return $"{who} has no outline";
            foreach (PolygonAsset p in s.Polygons)
            {
                string? bad = CheckRing(p?.Outer);
                if (bad is not null) return $"{who}: outline {bad}";
                // CheckRing returned null for the outer ring, so p cannot be null here. An outline
                // without holes may leave the list out.
                foreach (float[][] hole in p!.Holes ?? [])
                {
                    bad = CheckRing(hole);
                    if (bad is not null) return $"{who}: hole {bad}";
                }
            }
            if (!IsPoint(s.LabelPoint, 2)) return $"{who} has no label point";
            if (s.BuildingPoint is not null && !IsPoint(s.BuildingPoint, 2)) return $"{who} has a bad building point";
            if (s.TagPoint is not null && !IsPoint(s.TagPoint, 2)) return $"{who} has a bad price tag point";
            // Passing i as the last argument refuses a state that lists itself as its own
            // neighbour.
            if (!AllIn(s.Neighbors, stateCount, i)) return $"{who} has a neighbour out of range";
            if (s.FerryNeighbors is not null && !AllIn(s.FerryNeighbors, stateCount, i)) return $"{who} has a ferry neighbour out of range";
            // Road points have no "self" to exclude. The -1 passed here matches nothing, as
            // negative indices already fail the range test.
            if (!AllIn(s.RoadPoints, map.RoadPoints.Length, -1)) return $"{who} has a road point out of range";
        }

        for (int i = 0; i < map.RoadPoints.Length; i++)
        {
            RoadPointAsset p = map.RoadPoints[i];
            if (p is null || !IsPoint(p.Position, 3)) return $"road point {i} has no position";
            // -1 is allowed and means no state below, so code using State as an index has to
            // handle it first.
            if (p.State < -1 || p.State >= stateCount) return $"road point {i} has state {p.State}";
        }
        for (int i = 0; i < map.RoadSurfaces.Length; i++)
        {
            RoadSurfaceAsset r = map.RoadSurfaces[i];
            if (r is null || !IsPoint(r.Center, 3) || !IsPoint(r.Size, 3) || !float.IsFinite(r.Yaw)) return $"road surface {i} is incomplete";
            // IsPoint has already refused NaN, which would slip through these comparisons because
            // each of them is false for NaN.
            if (r.Size[0] <= 0 || r.Size[1] <= 0 || r.Size[2] <= 0) return $"road surface {i} has no size";
        }

        var seenCountry = new bool[countryTypes.Length];
        // Holds the position of the owning entry in Countries, not its Type. Since 0 is a valid
        // position, -1 marks a state that nobody has claimed yet.
        var stateOwner = new int[stateCount];
        Array.Fill(stateOwner, -1);
        var pointOwner = new int[map.RoadPoints.Length];
        Array.Fill(pointOwner, -1);
        for (int c = 0; c < map.Countries.Length; c++)
        {
            CountryAsset country = map.Countries[c];
            if (country is null) return $"country entry {c} is empty";
            // Types may come in any order but not twice. As the number of entries equals the
            // number of types, refusing repeats also means that none is missing.
            if ((uint)country.Type >= (uint)countryTypes.Length || seenCountry[country.Type]) return $"country {c} has type {country.Type}";
            seenCountry[country.Type] = true;
            if (!float.IsFinite(country.UnlockPrice) || country.UnlockPrice < 0) return $"country {country.Name} has price {country.UnlockPrice}";
            if (country.States is null || country.States.Length == 0) return $"country {country.Name} has no states";
            foreach (int s in country.States)
            {
                if ((uint)s >= (uint)stateCount) return $"country {country.Name} lists state {s}";
                if (stateOwner[s] >= 0) return $"state {s} belongs to two countries";
                // Ownership is written twice in the asset, in the country's list and in the
                // state's Country field, and the two must agree.
                if (map.States[s].Country != country.Type) return $"state {s} names another country than {country.Name}";
                stateOwner[s] = c;
            }
            // A country may have no road points, and a point may stay unclaimed; only a second
            // claim is refused. States are stricter, as the loop after this one shows.
            foreach (int p in country.RoadPoints ?? [])
            {
                if ((uint)p >= (uint)map.RoadPoints.Length) return $"country {country.Name} lists road point {p}";
                if (pointOwner[p] >= 0) return $"road point {p} belongs to two countries";
                pointOwner[p] = c;
            }
        }
        for (int s = 0; s < stateCount; s++)
        {
            if (stateOwner[s] < 0) return $"state {s} belongs to no country";
        }

        CameraAsset cam = map.Camera;
        if (!IsPoint(cam.HorizontalClamp, 2) || !IsPoint(cam.VerticalClamp, 2) || !IsPoint(cam.StartPosition, 3) || cam.Standart is null
            || !IsPoint(cam.Standart.Position, 3) || !IsPoint(cam.Standart.Rotation, 4) || !float.IsFinite(cam.Standart.FieldOfView))
            return "the camera section is incomplete";
        // Both limits are optional. Comparing with an absent one gives false, so the order is
        // tested only when both are given: 20..60 and 40..40 pass, 60..20 is refused.
        if (cam.MinZoom is { } min && (!float.IsFinite(min) || min <= 0f || min >= 180f)
            || cam.MaxZoom is { } max && (!float.IsFinite(max) || max <= 0f || max >= 180f)
            || cam.MinZoom > cam.MaxZoom)
            return $"the camera's zoom range {cam.MinZoom}..{cam.MaxZoom} is not a range of angles between 0 and 180 degrees";
        foreach (CityAsset? city in map.Cities ?? [])
        {
            if (city is null || string.IsNullOrWhiteSpace(city.Name) || (uint)city.State >= (uint)stateCount || !IsPoint(city.Position, 2))
                return "a city has no name, no place or a state that does not exist";
        }
        // Cities and roads may be absent altogether, but one bad entry in either still refuses the
        // whole map.
        foreach (RoadAsset? road in map.Roads ?? [])
        {
            if (road?.Points is null || road.Points.Length < 2 || road.Points.Any(p => (uint)p >= (uint)map.RoadPoints.Length))
                return "a road has fewer than two points or a point that does not exist";
        }
        return null;
    }

    /// <summary>
    /// Gives the end of a sentence that the caller starts with "outline" or "hole", or null when
    /// the ring is good. Rings are open, so a triangle has three points, not four with the first
    /// repeated.
    /// </summary>
    private static string? CheckRing(float[][]? ring)
    {
        if (ring is null || ring.Length < 3) return "has fewer than three points";
        foreach (float[] p in ring)
        {
            if (!IsPoint(p, 2)) return "has a point that is not [x, z]";
        }
        return null;
    }

    /// <summary>
    /// The length must match exactly, so [x, y, z] is refused where [x, z] is expected. NaN and
    /// infinity are refused too.
    /// </summary>
    private static bool IsPoint(float[]? p, int length)
    {
        if (p is null || p.Length != length) return false;
        foreach (float v in p)
        {
            if (!float.IsFinite(v)) return false;
        }
        return true;
    }

    /// <summary>
    /// True when every index lies in 0..count-1 and differs from self. An empty list passes but a
    /// missing one fails, so callers test optional lists for null first.
    /// </summary>
    private static bool AllIn(int[]? indices, int count, int self)
    {
        if (indices is null) return false;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)count || i == self) return false;
        }
        return true;
    }

    // ---- conversions used by the level builder ----

    /// <summary>[x, z] as a ground point (X is world x, Y is world z).</summary>
    public static Vector2 Ground(float[] p) => new(p[0], p[1]);

    /// <summary>[x, y, z] as a world point.</summary>
    public static Vector3 World(float[] p) => new(p[0], p[1], p[2]);

    /// <summary>An open ring of [x, z] points.</summary>
    public static Vector2[] Ring(float[][] ring)
    {
        // Keeps the number and order of the points and leaves the ring open, so
        // [[0,0],[4,0],[4,3]] gives three vectors and the closing edge is implied.
        var result = new Vector2[ring.Length];
        for (int i = 0; i < ring.Length; i++) result[i] = Ground(ring[i]);
        return result;
    }
}
