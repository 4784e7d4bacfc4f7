/*
 * Compares the interface's own hit test with an uncached one over the same scene. Each benchmark's
 * Setup builds its own UIScene, and the fixed random seed gives them the same panels and query
 * points. Run then queries every point once and returns the summed hit counts, so the work has a
 * used result. Only the plain hit-test benchmark first runs UIBruteForce.CheckSameAnswers, which
 * stops Setup with an exception when the two methods disagree. The brute force serves both as that
 * reference and as the timed baseline.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Bench;

/// <summary>
/// 500 interface elements on a 1920 x 1080 screen canvas: 20 overlapping panels, some turned or
/// scaled, each with 24 children, and 64 query points spread over the screen.
/// </summary>
internal sealed class UIScene
{
    public const int Points = 64;

    public UIScene()
    {
        World.Screen.Width = 1920;
        World.Screen.Height = 1080;
        Canvas = UIBuild.ScreenCanvas(World, "Canvas", new Vector2(1280, 720));
        // One seeded generator supplies panel positions first and query points afterwards, so
        // adding or reordering a draw moves everything that follows it.
        var random = new Random(42);
        for (int p = 0; p < 20; p++)
        {
            UIImage panel = UIBuild.Image(Canvas.SceneObject, $"Panel {p}", new Vector2(random.Next(0, 1000), random.Next(0, 500)), new Vector2(280, 220), Color.Gray);
            // Panels 1, 6, 11 and 16 are turned by 0.3 radians, 3, 10 and 17 shrunk, and 4 and 13
            // taken out of raycasts; no panel gets two of these.
            if (p % 5 == 1) panel.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            if (p % 7 == 3) panel.Node.LocalScale = new Vector3(0.8f, 0.8f, 1);
            if (p % 9 == 4) panel.RaycastTarget = false;
            Elements.Add(panel);
            for (int c = 0; c < 24; c++)
            {
                // Six columns and four rows: the last child is offset by (235, 160) and is 40 wide
                // and high, so the grid fits the 280 x 220 panel.
                UIImage child = UIBuild.Image(panel.SceneObject, $"Item {p}.{c}", new Vector2(10 + (c % 6) * 45, 10 + (c / 6) * 50), new Vector2(40, 40), Color.White);
                child.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
                // In each panel children 5 and 16 become clear and 7 and 20 inactive. They still
                // join Elements, so the brute force has to judge them too.
                if (c % 11 == 5) child.Color = Color.Clear;
                if (c % 13 == 7) child.SceneObject.SetActive(false);
                Elements.Add(child);
            }
        }
        for (int i = 0; i < Points; i++) QueryPoints[i] = new Vector2(random.Next(0, 1920), random.Next(0, 1080));
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();
    public World World => Host.World;
    public Canvas Canvas { get; }
    public List<UIElement> Elements { get; } = new();
    public Vector2[] QueryPoints { get; } = new Vector2[Points];
}

/// <summary>The interface's hit test: layout cached per frame, elements kept in draw order, boxes first.</summary>
public sealed class UIHitTestBenchmark : IBenchmark
{
    private UIScene scene = null!;
    private readonly List<UIElement> hits = new(32);

    public string Name => "ui/hittest-500";

    public string? Baseline => "ui/brute-force-hittest-500";

    public int OperationsPerRun => UIScene.Points;

    public void Setup()
    {
        scene = new UIScene();
        // Runs in Setup, so the comparison stays out of the timed Run.
        UIBruteForce.CheckSameAnswers(scene);
    }

    public long Run()
    {
        long sum = 0;
        foreach (Vector2 p in scene.QueryPoints)
        {
            scene.World.UI.HitTest(p, hits);
            sum += hits.Count;
        }
        return sum;
    }
}

/// <summary>The same hit test right after a layout change, so each query pays for a full relayout.</summary>
public sealed class UIHitTestAfterChangeBenchmark : IBenchmark
{
    private UIScene scene = null!;
    private readonly List<UIElement> hits = new(32);

    public string Name => "ui/hittest-500-after-layout-change";

    public string? Baseline => "ui/brute-force-hittest-500";

    public int OperationsPerRun => UIScene.Points;

    public void Setup() => scene = new UIScene();

    public long Run()
    {
        long sum = 0;
        foreach (Vector2 p in scene.QueryPoints)
        {
            // Must stay inside the loop: marked once before it, only the first of the 64 queries
            // would find the layout dirty.
            scene.World.UI.MarkLayoutDirty();
            scene.World.UI.HitTest(p, hits);
            sum += hits.Count;
        }
        return sum;
    }
}

/// <summary>Baseline: every element checked on its own, its rectangle laid out from scratch up its
/// parent chain, the hits then sorted front to back by their place in the hierarchy.</summary>
public sealed class UIBruteForceHitTestBenchmark : IBenchmark
{
    private UIScene scene = null!;
    private readonly List<UIElement> hits = new(32);

    public string Name => "ui/brute-force-hittest-500";

    public int OperationsPerRun => UIScene.Points;

    public void Setup() => scene = new UIScene();

    public long Run()
    {
        long sum = 0;
        foreach (Vector2 p in scene.QueryPoints)
        {
            UIBruteForce.HitTest(scene.Elements, p, hits);
            sum += hits.Count;
        }
        return sum;
    }
}

/// <summary>An independent, uncached layout and hit test written from the layout rules alone.</summary>
internal static class UIBruteForce
{
    /// <summary>
    /// Replaces the contents of results with the hits, front to back. Each point is taken into
    /// canvas space, then through the inverse of the element's matrix, so turned and scaled
    /// elements are tested against an upright rectangle.
    /// </summary>
    public static void HitTest(List<UIElement> elements, Vector2 screenPoint, List<UIElement> results)
    {
        results.Clear();
        foreach (UIElement e in elements)
        {
            if (!e.IsHittable) continue;
            Canvas? canvas = Canvas.RootOf(e.SceneObject);
            if (canvas is null || !canvas.IsActiveAndEnabled || !canvas.ScreenToCanvas(screenPoint, out Vector2 cp, out _)) continue;
            (Matrix3x2 m, RectF r) = Layout(e.SceneObject.GetComponent<UIRect>()!, canvas);
            // A matrix without an inverse, such as one with a zero scale, covers no area and
            // cannot be hit.
            if (!Matrix3x2.Invert(m, out Matrix3x2 inv)) continue;
            if (r.Contains(Vector2.Transform(cp, inv))) results.Add(e);
        }
        // Later in the hierarchy is in front; screen canvases are ordered by sort order.
        results.Sort(static (a, b) =>
        {
            // The operands are swapped so that the higher sort order comes first; the minus below
            // likewise puts the later node first.
            int byCanvas = Canvas.RootOf(b.SceneObject)!.SortOrder.CompareTo(Canvas.RootOf(a.SceneObject)!.SortOrder);
            return byCanvas != 0 ? byCanvas : -ComparePreorder(a.Node, b.Node);
        });
    }

    /// <summary>
    /// Returns the matrix from the element's space to canvas space, and its rectangle in its own
    /// space with the pivot at the origin. Recurses through parents until the canvas.
    /// </summary>
    private static (Matrix3x2, RectF) Layout(UIRect rect, Canvas canvas)
    {
        if (rect.SceneObject == canvas.SceneObject) return (Matrix3x2.Identity, canvas.RootRect);
        Matrix3x2 pm = Matrix3x2.Identity;
        RectF pr = canvas.RootRect;
        // Finds the nearest ancestor with a UIRect. Nodes without one are passed over and their
        // transforms ignored; if none is found, the canvas root rectangle is the parent.
        for (Node? n = rect.Node.Parent; n is not null && n.SceneObject != canvas.SceneObject; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<UIRect>() is { } parent)
            {
                (pm, pr) = Layout(parent, canvas);
                break;
            }
        }
        // Equal anchors make lo and hi coincide, so the size is SizeDelta alone; anchors (0, 0)
        // and (1, 1) span the parent, and SizeDelta is added to its size.
        Vector2 lo = pr.Min + pr.Size * rect.AnchorMin, hi = pr.Min + pr.Size * rect.AnchorMax;
        Vector2 size = hi - lo + rect.SizeDelta;
        Vector2 at = lo + (hi - lo) * rect.Pivot + rect.AnchoredPosition;
        Vector3 scale = rect.Node.LocalScale;
        // The angle in the plane is read from where the X axis lands: a turn of 0.3 about Z gives
        // (cos 0.3, sin 0.3), and Atan2 returns 0.3.
        Vector3 xAxis = Vector3.Transform(Vector3.UnitX, rect.Node.LocalRotation);
        // Matrix3x2 applies the left factor first: scale, rotate, move to the pivot's place, and
        // then the parent's matrix.
        Matrix3x2 local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(MathF.Atan2(xAxis.Y, xAxis.X)) * Matrix3x2.CreateTranslation(at);
        return (local * pm, new RectF(-rect.Pivot.X * size.X, -rect.Pivot.Y * size.Y, size.X, size.Y));
    }

    /// <summary>
    /// The first differing sibling index decides, so [0, 1, 9] comes before [0, 2]. When one path
    /// begins the other, the shorter is the ancestor and comes first, which puts children in front
    /// of their parent.
    /// </summary>
    private static int ComparePreorder(Node a, Node b)
    {
        List<int> pa = Path(a), pb = Path(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        }
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(Node n)
    {
        var path = new List<int>();
        for (Node? x = n; x is not null; x = x.Parent) path.Insert(0, x.SiblingIndex);
        return path;
    }

    /// <summary>Throws unless the interface's hit test and this one agree at every query point.</summary>
    public static void CheckSameAnswers(UIScene scene)
    {
        var fast = new List<UIElement>();
        var slow = new List<UIElement>();
        int nonEmpty = 0;
        foreach (Vector2 p in scene.QueryPoints)
        {
            scene.World.UI.HitTest(p, fast);
            HitTest(scene.Elements, p, slow);
            // SequenceEqual compares order as well as members, so a wrong front-to-back order also
            // fails.
            if (!fast.SequenceEqual(slow))
                throw new InvalidOperationException($"Hit tests disagree at {p}: [{string.Join(", ", fast)}] vs [{string.Join(", ", slow)}]");
            if (fast.Count > 0) nonEmpty++;
        }
        // With 64 points at least 16 must hit something, since two empty lists would agree without
        // proving anything.
        if (nonEmpty < UIScene.Points / 4) throw new InvalidOperationException($"Only {nonEmpty} query points hit anything; the scene does not exercise the test.");
    }
}
