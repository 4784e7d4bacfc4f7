using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvane.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasMode : byte
{
    /// <summary>Over the whole screen, scaled from a reference resolution.</summary>
    ScreenSpace,
    /// <summary>A flat panel in the world at its object's placement (the meters over a truck).</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. A screen canvas covers the window: one canvas unit is
/// <see cref="ScaleFactor"/> pixels, chosen so that <see cref="ReferenceResolution"/> fits the window
/// by width, by height, or a blend of the two (<see cref="MatchWidthOrHeight"/>). A world canvas lies
/// in its object's local x/y plane; its size and pivot are those of the <see cref="UIRect"/> on its
/// object, and one canvas unit is <see cref="WorldUnitsPerPixel"/> local units. A canvas below another
/// canvas is part of that one's tree. Canvases register with <see cref="World.UI"/> while enabled.
/// </summary>
public sealed class Canvas : Component, ISlotted
{
    private CanvasMode mode = CanvasMode.ScreenSpace;
    private Vector2 referenceResolution = new(1920, 1080);
    private float match = 0.5f;
    private bool scaleWithScreen = true;
    private int sortOrder;
    private float worldUnitsPerPixel = 0.01f;
    [NotCloned] internal readonly List<UIElement> drawList = new();
    [NotCloned] private UISystem? ui;
    [NotCloned] private int slot = -1;
    [NotCloned] internal bool layoutDirty = true;
    [NotCloned] internal int layoutStamp = -1;
    // In the interface system's list of canvases to look at in its next pass.
    [NotCloned] internal bool queuedForLayout;
    // In the draw order as last worked out (an active, enabled root).
    [NotCloned] internal bool listed;
    [NotCloned] internal RectF contentBounds;

    ref int ISlotted.Slot => ref slot;

    public CanvasMode Mode { get => mode; set { mode = value; Dirty(); } }

    public bool IsScreenSpace => mode == CanvasMode.ScreenSpace;

    /// <summary>The screen size the layout is designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { if (value.X > 0 && value.Y > 0 && float.IsFinite(value.X + value.Y)) { referenceResolution = value; Dirty(); } }
    }

    /// <summary>0: scale by the width ratio; 1: by the height ratio; between: a geometric blend.</summary>
    public float MatchWidthOrHeight { get => match; set { match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : match; Dirty(); } }

    /// <summary>False: one canvas unit is one pixel whatever the window size.</summary>
    public bool ScaleWithScreen { get => scaleWithScreen; set { scaleWithScreen = value; Dirty(); } }

    /// <summary>Higher sort orders are drawn later and hit first.</summary>
    public int SortOrder { get => sortOrder; set { sortOrder = value; Dirty(); } }

    /// <summary>World canvas: local units per canvas unit.</summary>
    public float WorldUnitsPerPixel
    {
        get => worldUnitsPerPixel;
        set { if (value > 0 && float.IsFinite(value)) { worldUnitsPerPixel = value; Dirty(); } }
    }

    /// <summary>Pixels per canvas unit of a screen canvas, from the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!scaleWithScreen || World is null) return 1f;
            float w = Math.Max(World.Screen.Width, 1), h = Math.Max(World.Screen.Height, 1);
            float logW = MathF.Log2(w / referenceResolution.X), logH = MathF.Log2(h / referenceResolution.Y);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units: the whole window for a screen canvas (origin
    /// bottom left); the object's rectangle around its pivot for a world canvas.</summary>
    public RectF RootRect
    {
        get
        {
            if (mode == CanvasMode.ScreenSpace)
            {
                float s = ScaleFactor;
                float w = World?.Screen.Width ?? referenceResolution.X, h = World?.Screen.Height ?? referenceResolution.Y;
                return new RectF(0, 0, w / s, h / s);
            }
            UIRect? r = GetComponent<UIRect>();
            Vector2 size = r?.SizeDelta ?? new Vector2(100, 100), pivot = r?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Elements of this canvas that are active and enabled, back to front (hierarchy order:
    /// parents before children, earlier siblings before later ones). Valid after the last layout pass.</summary>
    public ReadOnlySpan<UIElement> DrawOrder
    {
        get
        {
            UISystem.Of(this, ref ui)?.EnsureLayout();
            return CollectionsMarshal.AsSpan(drawList);
        }
    }

    /// <summary>The box around the canvas's rectangle and every element drawn on it, in canvas units, as
    /// of the last layout: what a renderer tests against the view to skip a canvas out of sight.</summary>
    public RectF ContentBounds
    {
        get
        {
            UISystem.Of(this, ref ui)?.EnsureLayout();
            return contentBounds;
        }
    }

    /// <summary>A world canvas: from canvas units to world units.</summary>
    public Matrix4x4 CanvasToWorldMatrix => Matrix4x4.CreateScale(worldUnitsPerPixel) * Node.LocalToWorld;

    /// <summary>A canvas point in world units (a screen canvas: pixels, z = 0).</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) =>
        mode == CanvasMode.ScreenSpace ? new Vector3(canvasPoint * ScaleFactor, 0) : Vector3.Transform(new Vector3(canvasPoint, 0), CanvasToWorldMatrix);

    /// <summary>A canvas point in screen pixels (a world canvas goes through the main camera).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) =>
        mode == CanvasMode.ScreenSpace ? canvasPoint * ScaleFactor : WorldCanvasToScreen(canvasPoint);

    /// <summary>
    /// The canvas point under a screen pixel: for a world canvas, where the main camera's ray through
    /// the pixel meets the canvas plane, with <paramref name="distance"/> along the ray. False when there
    /// is no such point (no camera, the plane edge-on or behind the camera).
    /// </summary>
    public bool ScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint, out float distance)
    {
        distance = 0;
        if (mode == CanvasMode.ScreenSpace)
        {
            canvasPoint = screenPoint / ScaleFactor;
            return true;
        }
        return WorldScreenToCanvas(screenPoint, out canvasPoint, out distance);
    }

    private Vector2 WorldCanvasToScreen(Vector2 canvasPoint)
    {
        Camera? camera = World?.MainCamera;
        if (camera is null) return Vector2.Zero;
        Vector3 p = camera.WorldToScreenPoint(CanvasToWorld(canvasPoint));
        return new Vector2(p.X, p.Y);
    }

    private bool WorldScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint, out float distance)
    {
        canvasPoint = default;
        distance = 0;
        Camera? camera = World?.MainCamera;
        if (camera is null) return false;
        Ray ray = camera.ScreenPointToRay(screenPoint);
        if (!ray.IsValid) return false;

        Matrix4x4 toWorld = CanvasToWorldMatrix;
        Vector3 origin = toWorld.Translation;
        Vector3 normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, toWorld), Vector3.TransformNormal(Vector3.UnitY, toWorld));
        float denom = Vector3.Dot(ray.Direction, normal);
        // Seen edge-on (or a canvas scaled flat) there is no point to hit.
        if (MathF.Abs(denom) < 1e-12f || !float.IsFinite(denom)) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0 || !float.IsFinite(t)) return false;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toCanvas)) return false;
        Vector3 local = Vector3.Transform(ray.GetPoint(t), toCanvas);
        canvasPoint = new Vector2(local.X, local.Y);
        distance = t;
        return true;
    }

    /// <summary>The outermost enabled canvas at or above an object, or null.</summary>
    public static Canvas? RootOf(SceneObject obj)
    {
        Canvas? found = null;
        for (Node? n = obj.Node; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) found = c;
        }
        return found;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (Node? n = Node.Parent; n is not null; n = n.Parent)
            {
                if (n.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            }
            return true;
        }
    }

    protected internal override void OnEnable() => W.UI.Register(this);

    protected internal override void OnDisable() => World?.UI.Unregister(this);

    private void Dirty() => UISystem.Of(this, ref ui)?.MarkLayoutDirty();
}
