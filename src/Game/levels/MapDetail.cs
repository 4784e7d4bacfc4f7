using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Draws the map's roads coarser as the view widens (and, at the widest, the borders as their
/// hairlines alone, see <c>MainLevel</c>). At the whole-map zoom most of the points of
/// their smoothed curves are closer together than a pixel, yet each costs the software rasteriser
/// as much as one that shows. (The coast and the borders are already drawn through few points.) Each level is the same picture simplified by a
/// tolerance in world units; a level is used only while that tolerance stays under
/// <see cref="PixelTolerance"/> of a pixel at the nearest ground the camera sees, so a switch
/// never shows. Levels change once a frame, after the camera has moved, with a margin on the way
/// down so a zoom resting at a threshold does not switch to and fro.
/// </summary>
public sealed class MapDetail : Component
{
    /// <summary>The most a coarser level may stray from the full one on screen, in pixels.</summary>
    public const float PixelTolerance = 0.35f;

    /// <summary>Ground pixels per world unit at or below which each level may be used, nearest
    /// first (the full level always may). At 720 pixels high, the middle level comes in near
    /// where the scenery goes and the far one over most of the widest zooms.</summary>
    public static readonly float[] MaxPixelsPerUnit = [float.PositiveInfinity, 14f, 7f];

    /// <summary>The tolerance, in world units, each level is simplified by: the share of a pixel
    /// at the densest view it is used in.</summary>
    public static readonly float[] Tolerances = [0f, PixelTolerance / MaxPixelsPerUnit[1], PixelTolerance / MaxPixelsPerUnit[2]];

    /// <summary>A coarser level starts only below this share of its threshold, and is left as soon as
    /// the threshold is passed.</summary>
    public const float Hysteresis = 0.9f;

    /// <summary>The height of the ground the map lies on.</summary>
    public float GroundHeight { get; set; }

    private readonly List<(MeshRenderer Renderer, Mesh?[] Levels)> renderers = new();
    private int level;

    /// <summary>The level drawn now: 0 is the full map.</summary>
    public int Level => level;

    /// <summary>Draws <paramref name="renderer"/> with <paramref name="levels"/>[level] (nearest first,
    /// one per entry of <see cref="Tolerances"/>).</summary>
    public void Add(MeshRenderer renderer, Mesh?[] levels)
    {
        if (levels.Length != Tolerances.Length) throw new ArgumentException($"a renderer needs {Tolerances.Length} levels", nameof(levels));
        renderers.Add((renderer, levels));
        renderer.Mesh = levels[level];
    }

    /// <summary>The level to draw at <paramref name="pixelsPerUnit"/>, coming from <paramref name="current"/>.</summary>
    public static int Choose(int current, float pixelsPerUnit)
    {
        if (!float.IsFinite(pixelsPerUnit)) return 0;
        int chosen = current;
        // Finer as soon as the current level's threshold is passed.
        while (chosen > 0 && pixelsPerUnit > MaxPixelsPerUnit[chosen]) chosen--;
        // Coarser only well below the next level's.
        while (chosen < MaxPixelsPerUnit.Length - 1 && pixelsPerUnit <= MaxPixelsPerUnit[chosen + 1] * Hysteresis) chosen++;
        return chosen;
    }

    /// <summary>Screen pixels per world unit on the ground at height <paramref name="groundY"/> where
    /// the camera sees it closest: along the screen's bottom edge, or below the camera when that
    /// edge looks above the horizon. Infinite when the camera is on or below the ground.</summary>
    public static float GroundPixelsPerUnit(Camera camera, float groundY)
    {
        int height = camera.PixelHeight;
        if (camera.Orthographic) return height / (2f * MathF.Max(camera.OrthographicSize, 1e-6f));
        float scale = height / (2f * MathF.Tan(0.5f * camera.FieldOfView * NodeMath.Deg2Rad));
        Node node = camera.Node;
        Vector3 eye = node.Position, forward = node.Forward;
        float above = eye.Y - groundY;
        if (above <= 0f) return float.PositiveInfinity;
        Ray ray = camera.ScreenPointToRay(new Vector2(camera.PixelWidth * 0.5f, 0f));
        Vector3 point = ray.Direction.Y < -1e-6f
            ? ray.Origin + ray.Direction * ((groundY - ray.Origin.Y) / ray.Direction.Y)
            : new Vector3(eye.X, groundY, eye.Z);
        float depth = Vector3.Dot(point - eye, forward);
        return depth > 1e-4f ? scale / depth : float.PositiveInfinity;
    }

    protected override void OnLateFrame()
    {
        if (W.MainCamera is not { } camera || renderers.Count == 0) return;
        int chosen = Choose(level, GroundPixelsPerUnit(camera, GroundHeight));
        if (chosen == level) return;
        level = chosen;
        foreach ((MeshRenderer renderer, Mesh?[] levels) in renderers) renderer.Mesh = levels[level];
    }
}
