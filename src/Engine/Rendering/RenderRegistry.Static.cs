using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// The bookkeeping of the static world: the renderers marked <see cref="MeshRenderer.Static"/> and a
/// version that grows whenever their picture, seen from the main camera, may look different.
/// </summary>
public sealed partial class RenderRegistry
{
    private readonly List<MeshRenderer> staticMeshes = new();
    private readonly List<LineRenderer> staticLines = new();
    private int staticVersion;
    private ViewSeen viewSeen;

    /// <summary>What the view was at the last check.</summary>
    private struct ViewSeen
    {
        public Camera? Camera;
        public Matrix4x4 ViewProjection;
        public Vector3 Position;
        public Color ClearColor;
        public bool ClearsColor;
        public int CullingMask, Width, Height, FogVersion, LightVersion;
    }

    /// <summary>Grows whenever the static renderers' picture may have changed: one of them joined or
    /// left, was shown or hidden, moved, or changed its mesh, material or layer; the fog or light
    /// changed; or the main camera, its view, projection or clear colour, or the screen's size changed.
    /// Brought up to date by <see cref="UpdateStaticVersion"/>.</summary>
    public int StaticVersion => staticVersion;

    /// <summary>Active, enabled mesh renderers marked static (in no particular order; they are also in
    /// <see cref="MeshRenderers"/>).</summary>
    public int StaticMeshRendererCount => staticMeshes.Count;

    /// <summary>Active, enabled lines marked static.</summary>
    public int StaticLineRendererCount => staticLines.Count;

    /// <summary>Looks at every static renderer and at the view, and grows <see cref="StaticVersion"/>
    /// when anything differs from the last call; returns it. The renderer calls it once a frame before
    /// drawing. Costs a few comparisons per static renderer and allocates nothing.</summary>
    public int UpdateStaticVersion()
    {
        bool changed = ViewChanged();
        for (int i = 0; i < staticMeshes.Count; i++) changed |= staticMeshes[i].TakeStaticChange();
        for (int i = 0; i < staticLines.Count; i++) changed |= staticLines[i].TakeStaticChange();
        if (changed) staticVersion++;
        return staticVersion;
    }

    private bool ViewChanged()
    {
        Camera? camera = World.MainCamera;
        ScreenInfo screen = World.Screen;
        var now = new ViewSeen
        {
            Camera = camera,
            Width = screen.Width,
            Height = screen.Height,
            FogVersion = Fog.Version,
            LightVersion = Lighting.Version,
        };
        if (camera is not null)
        {
            now.ViewProjection = camera.ViewProjectionMatrix;
            now.Position = camera.Node.Position;
            now.ClearColor = camera.ClearColor;
            now.ClearsColor = camera.ClearsColor;
            now.CullingMask = camera.CullingMask;
        }
        bool changed = !ReferenceEquals(now.Camera, viewSeen.Camera) || now.ViewProjection != viewSeen.ViewProjection || now.Position != viewSeen.Position
            || now.ClearColor != viewSeen.ClearColor || now.ClearsColor != viewSeen.ClearsColor || now.CullingMask != viewSeen.CullingMask
            || now.Width != viewSeen.Width || now.Height != viewSeen.Height || now.FogVersion != viewSeen.FogVersion || now.LightVersion != viewSeen.LightVersion;
        viewSeen = now;
        return changed;
    }

    /// <summary>A listed renderer was marked static or no longer static.</summary>
    internal void StaticChanged(MeshRenderer r)
    {
        if (r.Static) AddStatic(r);
        else RemoveStatic(r);
    }

    internal void StaticChanged(LineRenderer r)
    {
        if (r.Static) AddStatic(r);
        else RemoveStatic(r);
    }

    private void AddStatic(MeshRenderer r) => Join(staticMeshes, r);

    private void RemoveStatic(MeshRenderer r) => Leave(staticMeshes, r);

    private void AddStatic(LineRenderer r) => Join(staticLines, r);

    private void RemoveStatic(LineRenderer r) => Leave(staticLines, r);

    private void Join<T>(List<T> list, T r) where T : class, IStaticRenderer
    {
        if (r.StaticSlot >= 0) return;
        r.StaticSlot = list.Count;
        list.Add(r);
        r.TakeStaticChange();
        staticVersion++;
    }

    private void Leave<T>(List<T> list, T r) where T : class, IStaticRenderer
    {
        int slot = r.StaticSlot;
        if (slot < 0) return;
        // The last one takes the leaver's place: order does not matter here.
        T last = list[^1];
        list[slot] = last;
        last.StaticSlot = slot;
        list.RemoveAt(list.Count - 1);
        r.StaticSlot = -1;
        staticVersion++;
    }
}

/// <summary>A renderer that can be kept in the static picture: its place in the registry's list and
/// the check of what changed since it was last looked at.</summary>
internal interface IStaticRenderer
{
    int StaticSlot { get; set; }

    bool TakeStaticChange();
}
