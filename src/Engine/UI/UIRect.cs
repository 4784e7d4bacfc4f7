using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// The rectangle of an interface object, laid out inside its parent's rectangle (or the canvas):
/// anchors (fractions of the parent, 0..1, bottom-left origin), a pivot (a fraction of this rectangle),
/// the pivot's offset from the anchor point (<see cref="AnchoredPosition"/>) and the size beyond the
/// anchors' span (<see cref="SizeDelta"/>), all in canvas units. The node's local scale (x, y) and its
/// turn about z apply around the pivot, so scale and rotation tweens on the node show on screen; the
/// node's local position is not used. Layout is computed by <see cref="UISystem"/> for the whole
/// canvas, again only after a value here (or the node's scale, turn, order or parent) changed.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    // Layout results, written by the interface system.
    [NotCloned] internal Matrix3x2 canvasMatrix = Matrix3x2.Identity;
    [NotCloned] internal Matrix3x2 inverseMatrix = Matrix3x2.Identity;
    [NotCloned] internal RectF localRect;
    [NotCloned] internal RectF canvasBounds;
    [NotCloned] internal Canvas? layoutCanvas;
    [NotCloned] internal int layoutStamp = -1;
    [NotCloned] private UISystem? ui;

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point of this rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Offset of the pivot from the anchor point, canvas units. Panels slide by tweening it.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size added to the span between the anchors, canvas units (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Anchors at the parent's corners with no offset: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in its own space, the pivot at the origin, canvas units.</summary>
    public RectF LocalRect
    {
        get { EnsureLayout(); return localRect; }
    }

    /// <summary>The laid-out size in canvas units (before the node's scale).</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>From this rectangle's space to canvas units (the canvas's bottom-left is the origin for a
    /// screen canvas, its pivot for a world canvas).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get { EnsureLayout(); return canvasMatrix; }
    }

    /// <summary>The box around the rectangle in canvas units.</summary>
    public RectF CanvasBounds
    {
        get { EnsureLayout(); return canvasBounds; }
    }

    /// <summary>The canvas this rectangle is laid out on, or null when it is under none.</summary>
    public Canvas? Canvas
    {
        get { EnsureLayout(); return layoutCanvas; }
    }

    /// <summary>Corners in canvas units: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        EnsureLayout();
        Corners(localRect, canvasMatrix, corners);
    }

    /// <summary>Corners in screen pixels (bottom-left origin): bottom-left, bottom-right, top-right,
    /// top-left. For a world canvas they go through the main camera (zero without one).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetCanvasCorners(corners);
        Canvas? canvas = layoutCanvas;
        for (int i = 0; i < 4; i++) corners[i] = canvas is null ? corners[i] : canvas.CanvasToScreen(corners[i]);
    }

    /// <summary>Corners in world units for a world canvas; for a screen canvas, pixels with z = 0.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Span<Vector2> flat = stackalloc Vector2[4];
        GetCanvasCorners(flat);
        for (int i = 0; i < 4; i++) corners[i] = layoutCanvas is null ? new Vector3(flat[i], 0) : layoutCanvas.CanvasToWorld(flat[i]);
    }

    /// <summary>The box around the rectangle in screen pixels, bottom-left origin.</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>True when the canvas point lies inside the rectangle (as turned and scaled).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        EnsureLayout();
        return canvasBounds.Contains(canvasPoint) && localRect.Contains(Vector2.Transform(canvasPoint, inverseMatrix));
    }

    protected internal override void OnEnable()
    {
        Node.LayoutRect = this;
        UISystem.Of(this, ref ui)?.MarkTreeDirty(SceneObject);
    }

    protected internal override void OnDisable() => UISystem.Of(this, ref ui)?.MarkTreeDirty(SceneObject);

    protected internal override void OnDestroy()
    {
        if (Node.LayoutRect == this) Node.LayoutRect = null;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || field == value) return;
        field = value;
        Changed();
    }

    /// <summary>This rectangle's values or its node's scale or turn changed: its canvas lays out again.</summary>
    internal void Changed()
    {
        if (UISystem.Of(this, ref ui) is not { } system) return;
        if (IsCurrent) system.MarkCanvasDirty(layoutCanvas!);
        else system.MarkTreeDirty(SceneObject);
    }

    /// <summary>The node's scale or turn changed. The rectangle of a canvas's own object is laid out
    /// without them (they only move the canvas as a whole, in the world), so a world canvas turned
    /// towards the camera every step keeps its layout.</summary>
    internal void NodeTurnedOrScaled()
    {
        if (IsCurrent && layoutCanvas!.SceneObject == SceneObject) return;
        Changed();
    }

    // Placed by the last layout of the canvas it was laid out on.
    private bool IsCurrent => layoutCanvas is { } c && layoutStamp >= 0 && c.layoutStamp == layoutStamp;

    private void EnsureLayout()
    {
        if (UISystem.Of(this, ref ui) is { } system)
        {
            system.EnsureLayout();
            if (IsCurrent) return;
        }
        // Not reached by the last layout pass (inactive, or not under a canvas): compute it alone.
        ComputeAlone(this, out canvasMatrix, out localRect, out layoutCanvas);
        Finish();
    }

    internal void Apply(in Matrix3x2 matrix, RectF local, Canvas canvas, int stamp)
    {
        canvasMatrix = matrix;
        localRect = local;
        layoutCanvas = canvas;
        layoutStamp = stamp;
        Finish();
    }

    private void Finish()
    {
        if (!Matrix3x2.Invert(canvasMatrix, out inverseMatrix)) inverseMatrix = new Matrix3x2(float.NaN, 0, 0, float.NaN, 0, 0);
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(localRect, canvasMatrix, c);
        Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        canvasBounds = RectF.FromMinMax(min, max);
    }

    internal static void Corners(RectF r, in Matrix3x2 m, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
    }

    /// <summary>Lays this rectangle out inside a parent rectangle given in the parent's own space.</summary>
    internal void Place(RectF parent, in Matrix3x2 parentMatrix, out Matrix3x2 matrix, out RectF local)
    {
        Vector2 lo = parent.Min + parent.Size * anchorMin;
        Vector2 hi = parent.Min + parent.Size * anchorMax;
        Vector2 size = hi - lo + sizeDelta;
        Vector2 pivotAt = lo + (hi - lo) * pivot + anchoredPosition;
        local = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        matrix = NodeMatrix(Node, pivotAt) * parentMatrix;
    }

    /// <summary>Scale and turn of the node about the pivot, then the move to the pivot's place.</summary>
    internal static Matrix3x2 NodeMatrix(Node node, Vector2 pivotAt)
    {
        Vector3 scale = node.LocalScale;
        Quaternion q = node.LocalRotation;
        Matrix3x2 m = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (q != Quaternion.Identity)
        {
            Vector3 x = Vector3.Transform(Vector3.UnitX, q);
            float angle = MathF.Atan2(x.Y, x.X);
            if (angle != 0) m *= Matrix3x2.CreateRotation(angle);
        }
        m.Translation += pivotAt;
        return m;
    }

    /// <summary>Layout of one rectangle by walking up to its canvas, without any cache: the slow path
    /// for rectangles outside the last pass, and the reference the cached layout is checked against.</summary>
    internal static void ComputeAlone(UIRect rect, out Matrix3x2 matrix, out RectF local, out Canvas? canvas)
    {
        canvas = Canvas.RootOf(rect.SceneObject);
        if (canvas is null)
        {
            matrix = Matrix3x2.Identity;
            Vector2 s = rect.sizeDelta;
            local = new RectF(-rect.pivot.X * s.X, -rect.pivot.Y * s.Y, s.X, s.Y);
            return;
        }
        if (rect.SceneObject == canvas.SceneObject)
        {
            matrix = Matrix3x2.Identity;
            local = canvas.RootRect;
            return;
        }
        UIRect? parentRect = null;
        for (Node? n = rect.Node.Parent; n is not null; n = n.Parent)
        {
            if (n.SceneObject == canvas.SceneObject) break;
            if (n.SceneObject.GetComponent<UIRect>() is { } r) { parentRect = r; break; }
        }
        Matrix3x2 parentMatrix;
        RectF parentLocal;
        if (parentRect is null)
        {
            parentMatrix = Matrix3x2.Identity;
            parentLocal = canvas.RootRect;
        }
        else
        {
            ComputeAlone(parentRect, out parentMatrix, out parentLocal, out _);
        }
        rect.Place(parentLocal, parentMatrix, out matrix, out local);
    }
}
