using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>Route lines: each ribbon thinned to what a pixel shows, the thinning kept while the line
/// and the zoom stay, and left out when outside the view.</summary>
internal sealed partial class SceneRenderer
{
    private Vector3[] linePoints = new Vector3[64];
    private readonly RibbonCache ribbons = new();

    /// <summary>How far, in screen pixels, a drawn ribbon may stray from its points.</summary>
    internal const float LineTolerancePixels = 1f;

    /// <summary>A ribbon narrower than this many pixels is left out: it would cover so few pixel
    /// centres that it breaks up into dots (a faint route at the whole-map zoom), and costs as much
    /// as a visible one.</summary>
    internal const float MinRibbonPixels = 0.5f;

    /// <summary>A ribbon whose width in pixels times its opacity is below this is left out too: a
    /// see-through route under a pixel wide tints every other pixel of the road under it by a shade,
    /// and a hundred of them cost the drawing thread as much as the trucks do.</summary>
    internal const float MinRibbonCoverage = 0.2f;

    /// <summary>Adds one ribbon to the merged batch: in world space, skipped when its points' box lies
    /// wholly outside the view or when it is too thin to see, thinned to <see cref="LineTolerancePixels"/>
    /// at its nearer end.</summary>
    private void AddRibbon(LineRenderer line, in View view)
    {
        int n = line.PositionCount;
        ReadOnlySpan<Vector3> points = line.Positions;
        if (!line.UseWorldSpace)
        {
            // Lines that move with their object are thinned afresh: the map's own lines are hairlines.
            if (linePoints.Length < n) linePoints = new Vector3[Math.Max(n, linePoints.Length * 2)];
            Matrix4x4 toWorld = line.Node.LocalToWorld;
            for (int p = 0; p < n; p++) linePoints[p] = Vector3.Transform(points[p], toWorld);
            points = linePoints.AsSpan(0, n);
            if (!RibbonShows(line.Width, NearerPixels(view, points), out float localTolerance, line.Color.A)) return;
            RibbonCache.Bounds(points, out Vector3 centre, out float radius);
            if (!view.Frustum.Intersects(centre, radius + line.Width)) return;
            merged.AddRibbon(points, line.Loop, line.Width, MergedBatches.Pack(line.Color), view.Position, localTolerance);
            return;
        }
        if (!RibbonShows(line.Width, NearerPixels(view, points), out float tolerance, line.Color.A)) return;
        RibbonCache.Kept kept = ribbons.Get(line, tolerance, merged.Simplifier);
        if (!view.Frustum.Intersects(kept.Centre, kept.Radius + line.Width)) return;
        merged.AddRibbon(points, kept.Order, line.Width, MergedBatches.Pack(line.Color), view.Position);
    }

    // Judged at the nearer end of the line, where a world unit covers the most pixels.
    private static float NearerPixels(in View view, ReadOnlySpan<Vector3> points) =>
        MathF.Max(view.PixelsPerWorldUnit(points[0]), view.PixelsPerWorldUnit(points[^1]));

    /// <summary>False when a ribbon <paramref name="width"/> world units wide, where a world unit covers
    /// <paramref name="pixelsPerUnit"/> pixels, is narrower than <see cref="MinRibbonPixels"/>, or
    /// covers less than <see cref="MinRibbonCoverage"/> at its <paramref name="opacity"/>; else true,
    /// with the world units that cover <see cref="LineTolerancePixels"/> there (0, keeping every
    /// point, when the scale is unknown).</summary>
    internal static bool RibbonShows(float width, float pixelsPerUnit, out float tolerance, float opacity = 1f)
    {
        tolerance = 0f;
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0f) return true;
        tolerance = LineTolerancePixels / pixelsPerUnit;
        float pixels = width * pixelsPerUnit;
        return pixels >= MinRibbonPixels && pixels * opacity >= MinRibbonCoverage;
    }
}

/// <summary>
/// The thinned points of each world-space line and their bounds, kept until the line's points change
/// or the zoom moves its tolerance by more than a quarter: a route changes only when its truck passes
/// a point, so most frames reuse every route's thinning. Entries of lines not drawn for ten seconds'
/// worth of frames are forgotten and serve the next line seen.
/// </summary>
internal sealed class RibbonCache
{
    /// <summary>A kept tolerance serves while the wanted one is within this factor of it, either way.</summary>
    internal const float ToleranceSlack = 1.25f;

    internal sealed class Kept(RibbonCache cache) : KeptEntry
    {
        public int Version = int.MinValue;
        public float Tolerance = -1f;
        public bool Loop;
        public Vector3 Centre;
        public float Radius;

        /// <summary>The kept points' indices: valid until the next <see cref="Get"/>.</summary>
        public ReadOnlySpan<int> Order => cache.kept.Data(this);

        public override void Reset()
        {
            Version = int.MinValue;
            Tolerance = -1f;
        }
    }

    // The thinnings of every line share one buffer: what a forgotten line held serves the next lines
    // seen, a pooled truck's route that comes back after a long wait or others of any length.
    private readonly KeptEntries<LineRenderer, Kept, int> kept;

    public RibbonCache() => kept = new KeptEntries<LineRenderer, Kept, int>(() => new Kept(this));

    /// <summary>Lines whose thinning was made afresh in the last <see cref="Get"/> calls (for tests).</summary>
    internal int Rebuilt { get; private set; }

    internal int Count => kept.Count;

    /// <summary>Entries and buffers made for kept thinnings so far (for tests).</summary>
    internal int ArraysMade => kept.EntriesMade + kept.BuffersMade;

    /// <summary>Makes room ahead for <paramref name="lines"/> world-space lines of <paramref name="points"/>
    /// points in all, the longest of <paramref name="longest"/>: a bound on what this frame can keep, so a
    /// frame with more routes in view, or longer ones, than any before makes nothing while it draws.
    /// Grows to twice the bound, and only when the bound outgrows what is there.</summary>
    public void Reserve(int lines, int points, int longest, PolylineSimplifier simplifier)
    {
        // A loop's thinning holds its first point twice.
        points += lines;
        if (lines > kept.EntriesMade || points > kept.Capacity) kept.Reserve(2 * lines, 2 * points);
        simplifier.Reserve(longest);
    }

    /// <summary>The thinning of <paramref name="line"/> (world-space points) at about <paramref name="tolerance"/>.</summary>
    public Kept Get(LineRenderer line, float tolerance, PolylineSimplifier simplifier)
    {
        Kept entry = kept.Get(line);
        if (entry.Version == line.Version && entry.Loop == line.Loop && Serves(entry.Tolerance, tolerance)) return entry;

        ReadOnlySpan<Vector3> points = line.Positions;
        ReadOnlySpan<int> order = simplifier.Simplify(points, line.Loop, tolerance);
        kept.Fit(entry, order.Length);
        order.CopyTo(kept.Data(entry));
        entry.Version = line.Version;
        entry.Loop = line.Loop;
        entry.Tolerance = tolerance;
        Bounds(points, out entry.Centre, out entry.Radius);
        Rebuilt++;
        return entry;
    }

    /// <summary>True when a thinning made at <paramref name="kept"/> stands in for one at <paramref name="wanted"/>.</summary>
    internal static bool Serves(float kept, float wanted)
    {
        if (kept < 0f) return false;
        if (kept == 0f || wanted == 0f) return kept == wanted;
        return wanted <= kept * ToleranceSlack && kept <= wanted * ToleranceSlack;
    }

    /// <summary>The centre and radius of a sphere round the box of <paramref name="points"/>.</summary>
    public static void Bounds(ReadOnlySpan<Vector3> points, out Vector3 centre, out float radius)
    {
        if (points.Length == 0)
        {
            centre = Vector3.Zero;
            radius = 0f;
            return;
        }
        Vector3 min = points[0], max = points[0];
        for (int p = 1; p < points.Length; p++)
        {
            min = Vector3.Min(min, points[p]);
            max = Vector3.Max(max, points[p]);
        }
        centre = (min + max) * 0.5f;
        radius = Vector3.Distance(centre, max);
    }

    /// <summary>Ends a frame; lines not drawn for ten seconds' worth of frames are forgotten.</summary>
    public void EndFrame()
    {
        Rebuilt = 0;
        kept.EndFrame();
    }
}
