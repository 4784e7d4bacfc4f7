using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's world placement with a material. The shared material
/// is configuration used by many objects; reading <see cref="Material"/> gives this renderer a copy
/// of its own on first access (so a fade changes one object only), and setting
/// <see cref="SharedMaterial"/> drops that copy again. Listed in <see cref="World.Rendering"/> while
/// active and enabled.
/// </summary>
public sealed class MeshRenderer : Component, IStaticRenderer, ICloneAware, ISlotted
{
    [NotCloned] private int slot = -1;

    private Mesh? mesh;
    private Material? sharedMaterial;
    private Material? ownMaterial;
    private bool visible = true;

    /// <summary>The geometry, or null (nothing drawn). Meshes may be shared.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            MeshesChanged();
        }
    }

    // Tells the registry, while listed, that the meshes it may draw are others now.
    private void MeshesChanged()
    {
        if (slot >= 0) World?.Rendering.MeshListChanged();
    }

    /// <summary>A cheaper stand-in drawn instead of <see cref="Mesh"/> while the mesh's bounds cover
    /// fewer than <see cref="FarBelowPixels"/> screen pixels across; null draws nothing then (for
    /// details such as wheels and lights that vanish at a distance). Shares the material.</summary>
    public Mesh? FarMesh
    {
        get => farMesh;
        set
        {
            if (ReferenceEquals(farMesh, value)) return;
            farMesh = value;
            MeshesChanged();
        }
    }

    private Mesh? farMesh;

    /// <summary>Screen size, in pixels across the mesh's bounds, under which <see cref="FarMesh"/> is
    /// drawn instead; 0 (the default) always draws <see cref="Mesh"/>.</summary>
    public float FarBelowPixels { get; set; }

    /// <summary>Screen size, in pixels across the mesh's bounds, under which nothing is drawn, not even
    /// <see cref="FarMesh"/>: a stand-in for the middle distance that would be a dot further off.
    /// 0 (the default) never hides.</summary>
    public float HiddenBelowPixels { get; set; }

    /// <summary>The group this renderer is culled with, or null: while the group's sphere lies wholly
    /// outside the view the renderer is not drawn, whatever its own bounds. Only for parts that never
    /// leave the group's sphere (not a trailer that can be unhitched).</summary>
    public RenderGroup? Group { get; set; }

    /// <summary>Screen size of <see cref="Group"/>'s sphere, in pixels across, under which this renderer
    /// is left out before its own size is worked out (a truck's wheels go with the truck's size, so a
    /// fleet of dots costs one test per wheel). 0 (the default) never hides.</summary>
    public float GroupHiddenBelowPixels { get; set; }

    private MeshStandIn[] fartherStandIns = [];

    /// <summary>Stand-ins for farther off than <see cref="FarMesh"/>: each is drawn while the mesh's bounds
    /// cover fewer than its <see cref="MeshStandIn.BelowPixels"/>, the one with the smallest such size
    /// winning (a dot of a truck can be one box where the middle distance still shows its cab).</summary>
    public ReadOnlySpan<MeshStandIn> FartherStandIns => fartherStandIns;

    /// <summary>Replaces <see cref="FartherStandIns"/> with a copy of <paramref name="standIns"/>, in any order.</summary>
    public void SetFartherStandIns(params ReadOnlySpan<MeshStandIn> standIns)
    {
        foreach (MeshStandIn s in standIns)
        {
            if (!(s.BelowPixels > 0f)) throw new ArgumentOutOfRangeException(nameof(standIns), s.BelowPixels, "A stand-in's size must be a positive number of pixels.");
        }
        fartherStandIns = standIns.ToArray();
        MeshesChanged();
    }

    /// <summary>True when the drawn mesh depends on its size on screen (see <see cref="MeshAtPixels"/>).</summary>
    public bool HasStandIns => FarBelowPixels > 0f || HiddenBelowPixels > 0f || fartherStandIns.Length > 0;

    /// <summary>The mesh to draw when <see cref="Mesh"/>'s bounds cover <paramref name="pixelsAcross"/>
    /// screen pixels: nothing below <see cref="HiddenBelowPixels"/>; else, of <see cref="FarMesh"/> (below
    /// <see cref="FarBelowPixels"/>) and the <see cref="FartherStandIns"/>, the one whose size is the
    /// smallest above <paramref name="pixelsAcross"/> (a null mesh there draws nothing); else
    /// <see cref="Mesh"/>. A size that is not a number (an object at the eye) counts as near.</summary>
    public Mesh? MeshAtPixels(float pixelsAcross)
    {
        if (pixelsAcross < HiddenBelowPixels) return null;
        Mesh? shown = mesh;
        float below = float.PositiveInfinity;
        if (pixelsAcross < FarBelowPixels)
        {
            shown = FarMesh;
            below = FarBelowPixels;
        }
        foreach (MeshStandIn s in fartherStandIns)
        {
            if (pixelsAcross < s.BelowPixels && s.BelowPixels < below)
            {
                shown = s.Mesh;
                below = s.BelowPixels;
            }
        }
        return shown;
    }

    /// <summary>The shared material. Setting it also drops this renderer's own copy, if any.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material: made on first access as a copy of the shared one (or of
    /// <see cref="Engine.Material.Default"/>); changing it changes this object only.</summary>
    public Material Material => ownMaterial ??= (sharedMaterial ?? Material.Default).Clone();

    /// <summary>True once <see cref="Material"/> has made a copy that is still in use.</summary>
    public bool HasOwnMaterial => ownMaterial is not null;

    /// <summary>The material to draw with this frame: the own copy, else the shared one, else the default.</summary>
    public Material DrawnMaterial => ownMaterial ?? sharedMaterial ?? Material.Default;

    /// <summary>Marks a renderer that seldom changes (the map's land, sea and roads): the desktop renderer
    /// may draw all such renderers once into a picture of its own and show that picture again until
    /// <see cref="RenderRegistry.StaticVersion"/> grows. Anything about it may still change at any
    /// time (material, mesh, placement, visibility); the registry notices and the picture is redrawn.</summary>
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
        public Mesh? Mesh, FarMesh;
        public MeshStandIn[]? Farther;
        public Material? Material;
        public int MeshVersion, FarMeshVersion, MaterialVersion, NodeVersion, Layer;
        public float FarBelowPixels, HiddenBelowPixels;
        public bool Visible;
        public Matrix4x4 Placement;
    }

    /// <summary>Compares everything that shapes this renderer's picture with what it was at the last
    /// call, keeps the new state, and returns true when anything differs. A node whose placement was
    /// set again to the same value does not count as a change.</summary>
    internal bool TakeStaticChange()
    {
        Material m = DrawnMaterial;
        Node node = Node;
        int nodeVersion = node.Version;
        bool changed = visible != seen.Visible || !ReferenceEquals(mesh, seen.Mesh) || (mesh?.Version ?? 0) != seen.MeshVersion
            || !ReferenceEquals(FarMesh, seen.FarMesh) || (FarMesh?.Version ?? 0) != seen.FarMeshVersion || FarBelowPixels != seen.FarBelowPixels
            || !ReferenceEquals(fartherStandIns, seen.Farther) || HiddenBelowPixels != seen.HiddenBelowPixels
            || !ReferenceEquals(m, seen.Material) || m.Version != seen.MaterialVersion || SceneObject.Layer != seen.Layer;
        if (nodeVersion != seen.NodeVersion)
        {
            Matrix4x4 placement = node.LocalToWorld;
            if (placement != seen.Placement) changed = true;
            seen.Placement = placement;
            seen.NodeVersion = nodeVersion;
        }
        if (!changed) return false;
        seen.Visible = visible;
        seen.Mesh = mesh;
        seen.MeshVersion = mesh?.Version ?? 0;
        seen.FarMesh = FarMesh;
        seen.FarMeshVersion = FarMesh?.Version ?? 0;
        seen.FarBelowPixels = FarBelowPixels;
        seen.HiddenBelowPixels = HiddenBelowPixels;
        seen.Farther = fartherStandIns;
        seen.Material = m;
        seen.MaterialVersion = m.Version;
        seen.Layer = SceneObject.Layer;
        return true;
    }

    /// <summary>Hidden without disabling the component (it stays listed).</summary>
    public bool Visible
    {
        get => visible;
        set => visible = value;
    }

    /// <summary>The layer of the object; cameras draw the layers in their culling mask.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Local-to-world matrix of the object (cached by the node).</summary>
    public Matrix4x4 LocalToWorld => Node.LocalToWorld;

    ref int ISlotted.Slot => ref slot;

    protected internal override void OnEnable() => W.Rendering.Add(this);

    protected internal override void OnDisable() => World?.Rendering.Remove(this);

    void ICloneAware.OnCloned(Component source)
    {
        // A template that already had its own copy gives each clone a separate one, not a shared one.
        if (ownMaterial is not null) ownMaterial = ownMaterial.Clone(ownMaterial.Name);
    }
}

/// <summary>A stand-in mesh drawn while its renderer's mesh covers fewer than <see cref="BelowPixels"/>
/// screen pixels across (see <see cref="MeshRenderer.FartherStandIns"/>); a null mesh draws nothing.</summary>
public readonly record struct MeshStandIn(float BelowPixels, Mesh? Mesh);
