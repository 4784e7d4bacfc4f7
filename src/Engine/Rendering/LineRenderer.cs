using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvane.Engine;

/// <summary>
/// A polyline of constant width through points, drawn flat and facing the camera: the route line of a
/// truck. Points are world positions (or local to the object when <see cref="UseWorldSpace"/> is
/// false). Listed in <see cref="World.Rendering"/> while active and enabled; disable it to hide it.
/// </summary>
public sealed class LineRenderer : Component, IStaticRenderer, ISlotted
{
    [NotCloned] private int slot = -1;

    private readonly List<Vector3> points = new();
    private float width = 0.2f;
    private Color color = Color.White;
    private bool useWorldSpace = true;
    private bool loop;
    private int version;

    /// <summary>Full width in world units.</summary>
    public float Width
    {
        get => width;
        set => width = float.IsFinite(value) ? Math.Max(value, 0f) : width;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>True (the default): points are world positions; false: local to the object.</summary>
    public bool UseWorldSpace
    {
        get => useWorldSpace;
        set => useWorldSpace = value;
    }

    /// <summary>Drawn one pixel wide whatever the distance, instead of <see cref="Width"/> world units:
    /// an outline that stays continuous where a strip in the world would be thinner than a pixel and
    /// break up into dashes.</summary>
    public bool Hairline { get; set; }

    /// <summary>As <see cref="Material.DecalLayer"/>: a line lying on a surface is pulled towards the eye
    /// by this many steps (0: not at all).</summary>
    public int DecalLayer
    {
        get => decalLayer;
        set => decalLayer = Math.Clamp(value, 0, Material.MaxDecalLayer);
    }

    private int decalLayer;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>As <see cref="MeshRenderer.Static"/>: a line that seldom changes (a border), which the
    /// desktop renderer may keep in its picture of the static world while it is drawn opaque.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            if (slot >= 0) World?.Rendering.StaticChanged(this);
        }
    }

    private bool isStatic;

    [NotCloned] private int staticSlot = -1;

    int IStaticRenderer.StaticSlot
    {
        get => staticSlot;
        set => staticSlot = value;
    }

    bool IStaticRenderer.TakeStaticChange() => TakeStaticChange();

    [NotCloned] private Seen seen;

    /// <summary>What the static picture was last drawn from.</summary>
    private struct Seen
    {
        public int Version, NodeVersion, Layer, DecalLayer;
        public float Width;
        public Color Color;
        public bool UseWorldSpace, Loop, Hairline;
        public Matrix4x4 Placement;
    }

    /// <summary>As <see cref="MeshRenderer"/>'s: true when anything the line is drawn from changed since the last call.</summary>
    internal bool TakeStaticChange()
    {
        Node node = Node;
        int nodeVersion = node.Version;
        bool changed = version != seen.Version || width != seen.Width || color != seen.Color || useWorldSpace != seen.UseWorldSpace
            || loop != seen.Loop || Hairline != seen.Hairline || decalLayer != seen.DecalLayer || SceneObject.Layer != seen.Layer;
        if (nodeVersion != seen.NodeVersion)
        {
            // World-space points do not move with the node.
            Matrix4x4 placement = node.LocalToWorld;
            if (!useWorldSpace && placement != seen.Placement) changed = true;
            seen.Placement = placement;
            seen.NodeVersion = nodeVersion;
        }
        if (!changed) return false;
        seen.Version = version;
        seen.Width = width;
        seen.Color = color;
        seen.UseWorldSpace = useWorldSpace;
        seen.Loop = loop;
        seen.Hairline = Hairline;
        seen.DecalLayer = decalLayer;
        seen.Layer = SceneObject.Layer;
        return true;
    }

    /// <summary>Grows whenever the points change.</summary>
    public int Version => version;

    /// <summary>Number of points; setting it keeps the first points and adds copies of the last (or zeros).</summary>
    public int PositionCount
    {
        get => points.Count;
        set
        {
            value = Math.Max(value, 0);
            if (value < points.Count) points.RemoveRange(value, points.Count - value);
            while (points.Count < value) points.Add(points.Count > 0 ? points[^1] : Vector3.Zero);
            version++;
        }
    }

    /// <summary>The points as stored (see <see cref="UseWorldSpace"/>); do not hold across a change.</summary>
    public ReadOnlySpan<Vector3> Positions => CollectionsMarshal.AsSpan(points);

    /// <summary>Replaces all points; non-finite points are skipped.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        points.Clear();
        foreach (Vector3 p in positions)
        {
            if (float.IsFinite(p.X + p.Y + p.Z)) points.Add(p);
        }
        version++;
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Count || !float.IsFinite(position.X + position.Y + position.Z)) return;
        points[index] = position;
        version++;
    }

    public Vector3 GetPosition(int index) => points[index];

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? points[index] : Node.TransformPoint(points[index]);

    ref int ISlotted.Slot => ref slot;

    protected internal override void OnEnable() => W.Rendering.Add(this);

    protected internal override void OnDisable() => World?.Rendering.Remove(this);
}
