using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The meshes that make the map look like a place rather than a diagram: flat ribbons for borders,
/// rims and roads (lying on the land, so they never cut into it as camera-facing strips do), the sea
/// with its depth and coastal shelf, and shaded state sides. Meshes made from the shipped map are
/// made once and shared by every build of the level.
/// </summary>
public static class MapDressing
{
    private static readonly ConditionalWeakTable<MapAsset, Mesh> Seas = new();
    private static readonly ConditionalWeakTable<MapAsset, Mesh> Shelves = new();
    private static readonly ConditionalWeakTable<MapAsset, Mesh[]> RoadMeshes = new();

    /// <summary>Appends a flat ribbon of <paramref name="width"/> at height <paramref name="y"/> along
    /// ground points (x, z), its middle <paramref name="shift"/> to the left of the line (the inside
    /// of an outer ring or a hole; negative: outside), in <paramref name="builder"/>'s current colour.
    /// Neighbouring segments share their corner vertices (a loop closes on its first pair): the
    /// rasteriser shades each vertex once, so a ribbon costs two vertices a point instead of four.
    /// A segment whose four corners (right and left at its start, then at its end) <paramref name="hidden"/>
    /// says nobody can see is left out.</summary>
    public static void AddRibbon(MeshBuilder builder, IReadOnlyList<Vector2> points, bool loop, float width, float y, float shift = 0f, Func<Vector2, Vector2, Vector2, Vector2, bool>? hidden = null)
    {
        int n = points.Count;
        if (n < 2) return;
        float half = width * 0.5f;
        int prevLeft = -1, prevRight = -1, firstLeft = -1, firstRight = -1;
        Vector2 prevL = default, prevR = default, firstL = default, firstR = default;
        int count = loop ? n + 1 : n;
        for (int k = 0; k < count; k++)
        {
            int left, right;
            Vector2 l, r;
            if (k == n)
            {
                left = firstLeft;
                right = firstRight;
                (l, r) = (firstL, firstR);
            }
            else
            {
                Vector2 p = points[k];
                Vector2 normal = MiterNormal(points, k, loop, out float stretch);
                l = p + normal * ((shift + half) * stretch);
                r = p + normal * ((shift - half) * stretch);
                left = builder.AddVertex(new Vector3(l.X, y, l.Y), Vector3.UnitY);
                right = builder.AddVertex(new Vector3(r.X, y, r.Y), Vector3.UnitY);
            }
            if (k == 0)
            {
                firstLeft = left;
                firstRight = right;
                (firstL, firstR) = (l, r);
            }
            else if (hidden is null || !hidden(prevR, prevL, r, l))
            {
                // The two triangles of the quad prevRight, right, left, prevLeft.
                builder.AddTriangle(prevRight, right, left, Vector3.UnitY);
                builder.AddTriangle(prevRight, left, prevLeft, Vector3.UnitY);
            }
            prevLeft = left;
            prevRight = right;
            (prevL, prevR) = (l, r);
        }
    }

    /// <summary>The unit normal to the left of the line at point <paramref name="i"/>, halfway between
    /// its two segments, and how far to stretch an offset along it so the ribbon keeps its width
    /// through the corner (bounded, so a spike does not shoot out).</summary>
    private static Vector2 MiterNormal(IReadOnlyList<Vector2> points, int i, bool loop, out float stretch)
    {
        int n = points.Count;
        Vector2 p = points[i];
        Vector2 before = i > 0 ? points[i - 1] : loop ? points[n - 1] : p;
        Vector2 after = i < n - 1 ? points[i + 1] : loop ? points[0] : p;
        Vector2 d1 = Direction(before, p), d2 = Direction(p, after);
        if (d1 == Vector2.Zero) d1 = d2;
        if (d2 == Vector2.Zero) d2 = d1;
        Vector2 n1 = new(-d1.Y, d1.X), n2 = new(-d2.Y, d2.X);
        Vector2 sum = n1 + n2;
        if (sum.LengthSquared() < 1e-8f)
        {
            stretch = 1f;
            return n1;
        }
        Vector2 normal = Vector2.Normalize(sum);
        float cos = Vector2.Dot(normal, n1);
        stretch = cos > 0.4f ? 1f / cos : 2.5f;
        return normal;
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float length = d.Length();
        return length > 1e-6f ? d / length : Vector2.Zero;
    }

    /// <summary>The ring without the points that lie within <paramref name="tolerance"/> of the line
    /// through their neighbours (Douglas-Peucker). A border that follows a parallel is hundreds of
    /// tiny steps; far away each is shorter than a pixel, and a rasteriser drops such steps, which
    /// breaks the line into dashes. Drawn through the points that matter, it stays whole.
    /// Not a <paramref name="loop"/>: an open line, whose two ends always stay.</summary>
    public static List<Vector2> Simplify(IReadOnlyList<Vector2> ring, float tolerance, bool loop = true)
    {
        int n = ring.Count;
        var result = new List<Vector2>(n);
        if (n < (loop ? 4 : 3))
        {
            result.AddRange(ring);
            return result;
        }
        var keep = new bool[n];
        var spans = new Stack<(int From, int To)>();
        if (loop)
        {
            // A closed ring: split it at its first point and the point farthest from it.
            int far = 0;
            for (int i = 1; i < n; i++)
            {
                if (Vector2.DistanceSquared(ring[i], ring[0]) > Vector2.DistanceSquared(ring[far], ring[0])) far = i;
            }
            keep[0] = keep[far] = true;
            spans.Push((0, far));
            spans.Push((far, n));
        }
        else
        {
            keep[0] = keep[n - 1] = true;
            spans.Push((0, n - 1));
        }
        float limit = tolerance * tolerance;
        while (spans.Count > 0)
        {
            (int from, int to) = spans.Pop();
            Vector2 a = ring[from], b = ring[to % n];
            int worst = -1;
            float worstDistance = limit;
            for (int i = from + 1; i < to; i++)
            {
                float d = DistanceToSegmentSquared(ring[i], a, b);
                if (d > worstDistance)
                {
                    worstDistance = d;
                    worst = i;
                }
            }
            if (worst < 0) continue;
            keep[worst] = true;
            spans.Push((from, worst));
            spans.Push((worst, to));
        }
        for (int i = 0; i < n; i++)
        {
            if (keep[i]) result.Add(ring[i]);
        }
        return result;
    }

    private static float DistanceToSegmentSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float length = ab.LengthSquared();
        float t = length > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Ribbons along every ring of <paramref name="polygons"/> as one mesh.</summary>
    public static Mesh Outline(IReadOnlyList<PolygonWithHoles> polygons, float width, float y, float shift, string name)
    {
        var builder = new MeshBuilder();
        foreach (PolygonWithHoles polygon in polygons)
        {
            AddRibbon(builder, polygon.Outline, loop: true, width, y, shift);
            foreach (IReadOnlyList<Vector2> hole in polygon.Holes ?? []) AddRibbon(builder, hole, loop: true, width, y, shift);
        }
        return builder.ToMesh(name);
    }

    /// <summary>The edges (their two ends, the smaller first) that two rings of the land have in common:
    /// a border between states or other land, where each one's top hides the other's side.</summary>
    public static IReadOnlySet<(Vector2, Vector2)> SharedEdges(MapAsset map) => SharedEdgeSets.GetValue(map, BuildSharedEdges);

    /// <summary>An edge from <paramref name="a"/> to <paramref name="b"/> as <see cref="SharedEdges"/> lists it.</summary>
    public static (Vector2, Vector2) EdgeKey(Vector2 a, Vector2 b) => a.X < b.X || (a.X == b.X && a.Y <= b.Y) ? (a, b) : (b, a);

    /// <summary>Every edge of a polygon's outer ring and holes, on the ground.</summary>
    public static IEnumerable<(Vector2 From, Vector2 To)> Edges(PolygonAsset polygon)
    {
        foreach (float[][] ring in (polygon.Holes ?? []).Prepend(polygon.Outer))
        {
            for (int i = 0; i < ring.Length; i++) yield return (MapAssetLoader.Ground(ring[i]), MapAssetLoader.Ground(ring[(i + 1) % ring.Length]));
        }
    }

    private static readonly ConditionalWeakTable<MapAsset, HashSet<(Vector2, Vector2)>> SharedEdgeSets = new();

    private static HashSet<(Vector2, Vector2)> BuildSharedEdges(MapAsset map)
    {
        var seen = new HashSet<(Vector2, Vector2)>();
        var shared = new HashSet<(Vector2, Vector2)>();
        IEnumerable<PolygonAsset> polygons = map.States.SelectMany(s => s.Polygons).Concat((map.DecorativeLand ?? []).SelectMany(l => l?.Polygons ?? []));
        foreach ((Vector2 from, Vector2 to) in polygons.SelectMany(Edges))
        {
            (Vector2, Vector2) key = EdgeKey(from, to);
            if (!seen.Add(key)) shared.Add(key);
        }
        return shared;
    }

    /// <summary>Darkens the faces of <paramref name="mesh"/> that do not face up, by
    /// <paramref name="factor"/>: the sides of the relief read as sides even where the light is flat.</summary>
    public static Mesh ShadeSides(Mesh mesh, float factor)
    {
        var colours = new Color[mesh.VertexCount];
        Vector3[] normals = mesh.Normals;
        for (int i = 0; i < colours.Length; i++)
        {
            float up = Math.Clamp(normals[i].Y, 0f, 1f);
            float shade = factor + (1f - factor) * up;
            colours[i] = new Color(shade, shade, shade);
        }
        mesh.SetGeometry(mesh.Positions, mesh.Normals, mesh.Indices, colours, mesh.Uvs);
        return mesh;
    }

    /// <summary>The sea: a wide grid whose colour deepens with the distance from the nearest land.</summary>
    public static Mesh Sea(MapAsset map) => Seas.GetValue(map, BuildSea);

    /// <summary>The light shelf along every coast, just above the sea: a narrow band in the shelf
    /// colour inside a wider, fainter one.</summary>
    public static Mesh Shelf(MapAsset map) => Shelves.GetValue(map, BuildShelf);

    /// <summary>The drawn roads: each road smoothed through its points, a light band in a darker
    /// casing; ferries a pale band without casing. One mesh, colours in the vertices.</summary>
    public static Mesh Roads(MapAsset map) => RoadLevels(map)[0];

    /// <summary><see cref="Roads"/> at every level of <see cref="MapDetail.Tolerances"/>, nearest first.</summary>
    public static Mesh[] RoadLevels(MapAsset map) => RoadMeshes.GetValue(map, m => Levels(t => BuildRoads(m, t)));

    private static Mesh[] Levels(Func<float, Mesh> build)
    {
        var levels = new Mesh[MapDetail.Tolerances.Length];
        for (int i = 0; i < levels.Length; i++) levels[i] = build(MapDetail.Tolerances[i]);
        return levels;
    }

    /// <summary>The ferries that reach a country locked at the start (the asset's country
    /// <paramref name="country"/>), which <see cref="Roads"/> leaves out: over the sea no cover hides
    /// them while the country is locked. Null when it has none.</summary>
    public static Mesh? Ferries(MapAsset map, int country)
    {
        var builder = new MeshBuilder();
        var points = new List<Vector2>();
        bool any = false;
        foreach (RoadAsset road in map.Roads ?? [])
        {
            if (road.Kind != "ferry" || LockedFerryCountry(map, road) != country) continue;
            AddFerry(builder, map, road, points);
            any = true;
        }
        return any ? builder.ToMesh("ferries-" + country) : null;
    }

    /// <summary>The asset's index of the first country locked at the start that a ferry reaches (one
    /// of its points is that country's), or -1 when it stays within countries open from the start.</summary>
    public static int LockedFerryCountry(MapAsset map, RoadAsset road)
    {
        foreach (int p in road.Points ?? [])
        {
            for (int c = 0; c < map.Countries.Length; c++)
            {
                if (!map.Countries[c].UnlockedAtStart && Array.IndexOf(map.Countries[c].RoadPoints ?? [], p) >= 0) return c;
            }
        }
        return -1;
    }

    private static bool DrawnLater(MapAsset map, RoadAsset road) => road.Kind == "ferry" && LockedFerryCountry(map, road) >= 0;

    private static void AddFerry(MeshBuilder builder, MapAsset map, RoadAsset road, List<Vector2> points, float tolerance = 0f)
    {
        builder.CurrentColor = Theme.Ferry;
        AddRibbon(builder, RoadLine(map, road, points, tolerance), loop: false, MapLook.RoadWidth, map.Conventions.StateSurfaceY + MapLook.RoadHeight);
    }

    /// <summary>Half the side of the sea, beyond the land's bounds: farther than any view reaches.</summary>
    public const float SeaMargin = 1400f;

    /// <summary>Distance from the land at which the sea has its deepest colour.</summary>
    public const float SeaDeepDistance = 90f;

    private static Mesh BuildSea(MapAsset map)
    {
        (Vector2 min, Vector2 max) = Bounds(map);
        List<Vector2> coast = CoastSamples(map, step: 3);
        const int Cells = 56;
        float y = -MapLook.SeaDepth;
        Vector2 from = min - new Vector2(SeaMargin), to = max + new Vector2(SeaMargin);
        var builder = new MeshBuilder();
        var index = new int[Cells + 1, Cells + 1];
        for (int j = 0; j <= Cells; j++)
        {
            for (int i = 0; i <= Cells; i++)
            {
                // Cells are finer near the land: the square of the spacing puts more lines near the middle.
                var p = new Vector2(Spread(from.X, to.X, min.X, max.X, i / (float)Cells), Spread(from.Y, to.Y, min.Y, max.Y, j / (float)Cells));
                float t = Math.Clamp(Nearest(coast, p) / SeaDeepDistance, 0f, 1f);
                builder.CurrentColor = Color.Lerp(Theme.Sea, Theme.SeaDeep, t * t * (3f - 2f * t));
                index[i, j] = builder.AddVertex(new Vector3(p.X, y, p.Y), Vector3.UnitY);
            }
        }
        for (int j = 0; j < Cells; j++)
        {
            for (int i = 0; i < Cells; i++)
            {
                builder.AddTriangle(index[i, j], index[i + 1, j], index[i + 1, j + 1], Vector3.UnitY);
                builder.AddTriangle(index[i, j], index[i + 1, j + 1], index[i, j + 1], Vector3.UnitY);
            }
        }
        return builder.ToMesh("sea");
    }

    /// <summary>A coordinate of the grid: the outer fifth of the lines on each side spans the margin,
    /// the rest the land's bounds, so the colour changes where there is something to see.</summary>
    private static float Spread(float from, float to, float min, float max, float t)
    {
        const float Edge = 0.12f;
        if (t < Edge) return from + (min - from) * (t / Edge);
        if (t > 1f - Edge) return max + (to - max) * ((t - (1f - Edge)) / Edge);
        return min + (max - min) * ((t - Edge) / (1f - 2f * Edge));
    }

    private static float Nearest(List<Vector2> points, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (Vector2 q in points) best = MathF.Min(best, Vector2.DistanceSquared(p, q));
        return MathF.Sqrt(best);
    }

    private static Mesh BuildShelf(MapAsset map)
    {
        var builder = new MeshBuilder();
        float y = -MapLook.SeaDepth;
        // Along a border inland the shelf lies under the neighbour's land: those pieces are left out.
        var cover = new LandCover(Covers(map));
        Func<Vector2, Vector2, Vector2, Vector2, bool> hidden = cover.HidesShelf;
        foreach (IReadOnlyList<Vector2> ring in Rings(map))
        {
            // Outside the land: a negative shift puts the ribbon to the right of a ring, which is outside.
            builder.CurrentColor = Color.Lerp(Theme.Shelf, Theme.Sea, 0.55f);
            AddRibbon(builder, ring, loop: true, MapLook.ShelfOuterWidth, y + 0.02f, -MapLook.ShelfOuterWidth * 0.5f, hidden);
            builder.CurrentColor = Theme.Shelf;
            AddRibbon(builder, ring, loop: true, MapLook.ShelfWidth, y + 0.04f, -MapLook.ShelfWidth * 0.5f, hidden);
        }
        return builder.ToMesh("shelf");
    }

    /// <summary>The outer rings of the states and the other land whose polygons have no holes: their
    /// tops hide whatever lies below them.</summary>
    private static IEnumerable<Vector2[]> Covers(MapAsset map)
    {
        foreach (StateAsset s in map.States)
        {
            foreach (PolygonAsset p in s.Polygons)
            {
                if (p.Holes is not { Length: > 0 }) yield return MapAssetLoader.Ring(p.Outer);
            }
        }
        foreach (LandAsset? land in map.DecorativeLand ?? [])
        {
            foreach (PolygonAsset p in land?.Polygons ?? [])
            {
                if (p.Holes is not { Length: > 0 }) yield return MapAssetLoader.Ring(p.Outer);
            }
        }
    }

    private static Mesh BuildRoads(MapAsset map, float tolerance)
    {
        var builder = new MeshBuilder();
        float y = map.Conventions.StateSurfaceY;
        var points = new List<Vector2>();
        foreach (RoadAsset road in map.Roads ?? [])
        {
            if (road.Kind == "ferry")
            {
                // A locked country's ferries are drawn with the country, from its unlock on.
                if (!DrawnLater(map, road)) AddFerry(builder, map, road, points, tolerance);
                continue;
            }
            builder.CurrentColor = Theme.RoadCasing;
            AddRibbon(builder, RoadLine(map, road, points, tolerance), loop: false, MapLook.RoadCasingWidth, y + MapLook.RoadHeight);
        }
        // The bands go over every casing, so that crossings join instead of being cut by a casing.
        foreach (RoadAsset road in map.Roads ?? [])
        {
            if (road.Kind == "ferry") continue;
            builder.CurrentColor = Theme.Road;
            AddRibbon(builder, RoadLine(map, road, points, tolerance), loop: false, MapLook.RoadWidth, y + MapLook.RoadHeight + 0.015f);
        }
        return builder.ToMesh(tolerance > 0f ? "roads-far" : "roads");
    }

    /// <summary>The smoothed line of a road on the ground, simplified by <paramref name="tolerance"/>.</summary>
    private static IReadOnlyList<Vector2> RoadLine(MapAsset map, RoadAsset road, List<Vector2> points, float tolerance)
    {
        points.Clear();
        foreach (int p in road.Points) points.Add(MapAssetLoader.Ground([map.RoadPoints[p].Position[0], map.RoadPoints[p].Position[2]]));
        List<Vector2> smooth = Smooth(points, MapLook.RoadSubdivisions);
        return tolerance > 0f ? Simplify(smooth, tolerance, loop: false) : smooth;
    }

    /// <summary>A Catmull-Rom curve through <paramref name="points"/>, each span cut in
    /// <paramref name="subdivisions"/>: roads bend through their points instead of kinking at them.</summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> points, int subdivisions)
    {
        var result = new List<Vector2>(points.Count * Math.Max(subdivisions, 1));
        if (points.Count < 3 || subdivisions <= 1)
        {
            result.AddRange(points);
            return result;
        }
        for (int i = 0; i < points.Count - 1; i++)
        {
            Vector2 p0 = points[Math.Max(i - 1, 0)], p1 = points[i], p2 = points[i + 1], p3 = points[Math.Min(i + 2, points.Count - 1)];
            for (int s = 0; s < subdivisions; s++)
            {
                float t = s / (float)subdivisions, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        result.Add(points[^1]);
        return result;
    }

    /// <summary>Simple polygons of land, and whether a piece of the shelf lies wholly under them: under
    /// one, or under several that share the borders between them (an edge two rings have in common is
    /// inland; every other edge is coast).</summary>
    internal sealed class LandCover
    {
        /// <summary>How far a piece's edge on its own coast is pulled in before the test: that edge lies
        /// on the ring it was built from, which is also the neighbour's where the two share a border.</summary>
        public const float EdgeMargin = 1e-4f;

        /// <summary>The side of a cell of the grid the coast's edges are listed in.</summary>
        private const float Cell = 8f;

        private readonly List<(Vector2[] Ring, Vector2 Min, Vector2 Max)> rings = new();
        private readonly Dictionary<(int X, int Y), List<(Vector2 From, Vector2 To)>> coast = new();

        public LandCover(IEnumerable<Vector2[]> polygons)
        {
            var edges = new Dictionary<(Vector2, Vector2), int>();
            foreach (Vector2[] ring in polygons)
            {
                if (ring.Length < 3) continue;
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                for (int i = 0; i < ring.Length; i++)
                {
                    min = Vector2.Min(min, ring[i]);
                    max = Vector2.Max(max, ring[i]);
                    var key = EdgeKey(ring[i], ring[(i + 1) % ring.Length]);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
                rings.Add((ring, min, max));
            }
            foreach (((Vector2 from, Vector2 to), int count) in edges)
            {
                if (count > 1 || from == to) continue;
                (int x0, int y0) = CellOf(Vector2.Min(from, to));
                (int x1, int y1) = CellOf(Vector2.Max(from, to));
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        if (!coast.TryGetValue((x, y), out var list)) coast[(x, y)] = list = new();
                        list.Add((from, to));
                    }
                }
            }
        }

        private static (int, int) CellOf(Vector2 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));

        /// <summary>True when the shelf's segment with outer corners <paramref name="outerFrom"/>,
        /// <paramref name="outerTo"/> and corners on the coast <paramref name="coastFrom"/>,
        /// <paramref name="coastTo"/> lies wholly under land: its corners (the coast's pulled in by
        /// <see cref="EdgeMargin"/>) inside, and no coast within it (no edge of the coast crossing its
        /// sides or diagonal, none of the coast's points inside it, such as a lake's).</summary>
        public bool HidesShelf(Vector2 outerFrom, Vector2 coastFrom, Vector2 outerTo, Vector2 coastTo)
        {
            Vector2 a = outerFrom, b = outerTo, c = Towards(coastTo, outerTo), d = Towards(coastFrom, outerFrom);
            if (!OnLand(a) || !OnLand(b) || !OnLand(c) || !OnLand(d)) return false;
            Span<Vector2> piece = [a, b, c, d];
            Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            (int x0, int y0) = CellOf(min);
            (int x1, int y1) = CellOf(max);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (!coast.TryGetValue((x, y), out var list)) continue;
                    foreach ((Vector2 u, Vector2 v) in list)
                    {
                        if (Meets(u, v, a, b) || Meets(u, v, b, c) || Meets(u, v, c, d) || Meets(u, v, d, a) || Meets(u, v, a, c)) return false;
                        if (Inside(piece, u) || Inside(piece, v)) return false;
                    }
                }
            }
            return true;
        }

        private bool OnLand(Vector2 p)
        {
            foreach ((Vector2[] ring, Vector2 rmin, Vector2 rmax) in rings)
            {
                if (p.X >= rmin.X && p.Y >= rmin.Y && p.X <= rmax.X && p.Y <= rmax.Y && Inside(ring, p)) return true;
            }
            return false;
        }

        private static Vector2 Towards(Vector2 from, Vector2 to)
        {
            Vector2 d = to - from;
            float length = d.Length();
            return length > EdgeMargin ? from + d * (EdgeMargin / length) : to;
        }

        private static bool Inside(ReadOnlySpan<Vector2> ring, Vector2 p)
        {
            bool inside = false;
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            {
                Vector2 u = ring[i], v = ring[j];
                if ((u.Y > p.Y) != (v.Y > p.Y) && p.X < u.X + (p.Y - u.Y) * (v.X - u.X) / (v.Y - u.Y)) inside = !inside;
            }
            return inside;
        }

        /// <summary>Whether the edge from <paramref name="u"/> to <paramref name="v"/> meets the segment
        /// from <paramref name="p"/> to <paramref name="q"/> (touching counts).</summary>
        private static bool Meets(Vector2 u, Vector2 v, Vector2 p, Vector2 q)
        {
            if (MathF.Max(u.X, v.X) < MathF.Min(p.X, q.X) || MathF.Min(u.X, v.X) > MathF.Max(p.X, q.X)
                || MathF.Max(u.Y, v.Y) < MathF.Min(p.Y, q.Y) || MathF.Min(u.Y, v.Y) > MathF.Max(p.Y, q.Y)) return false;
            float d1 = Side(p, q, u), d2 = Side(p, q, v), d3 = Side(u, v, p), d4 = Side(u, v, q);
            return d1 * d2 <= 0f && d3 * d4 <= 0f;
        }

        private static float Side(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
    }

    private static IEnumerable<IReadOnlyList<Vector2>> Rings(MapAsset map)
    {
        foreach (StateAsset s in map.States)
        {
            foreach (PolygonAsset p in s.Polygons) yield return MapAssetLoader.Ring(p.Outer);
        }
        foreach (LandAsset? land in map.DecorativeLand ?? [])
        {
            if (land?.Polygons is null) continue;
            foreach (PolygonAsset p in land.Polygons) yield return MapAssetLoader.Ring(p.Outer);
        }
    }

    private static List<Vector2> CoastSamples(MapAsset map, int step)
    {
        var result = new List<Vector2>();
        foreach (IReadOnlyList<Vector2> ring in Rings(map))
        {
            for (int i = 0; i < ring.Count; i += step) result.Add(ring[i]);
        }
        return result;
    }

    /// <summary>The box around every state's outline on the ground.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(MapAsset map)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (StateAsset s in map.States)
        {
            foreach (PolygonAsset p in s.Polygons)
            {
                foreach (float[] v in p.Outer)
                {
                    Vector2 g = MapAssetLoader.Ground(v);
                    min = Vector2.Min(min, g);
                    max = Vector2.Max(max, g);
                }
            }
        }
        return (min, max);
    }
}
