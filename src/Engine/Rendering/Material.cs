namespace Quorvane.Engine;

/// <summary>
/// How a surface looks: a colour with alpha, lit or unlit, an emissive colour. One material may be
/// shared by many renderers; <see cref="MeshRenderer.Material"/> gives a renderer a copy of its own.
/// The renderer reads the properties each frame; <see cref="Version"/> grows on every change.
/// </summary>
public sealed class Material
{
    private Color color = Color.White;
    private Color emission = Color.Black;
    private bool unlit;
    private float hatch;
    private int decalLayer;
    private int drawOrder;

    public Material(string name = "material", Color? color = null)
    {
        Name = name;
        if (color is { } c) this.color = c;
    }

    /// <summary>The material every renderer without one is drawn with (opaque white, lit). Do not change it.</summary>
    public static Material Default { get; } = new("default");

    public string Name { get; set; }

    /// <summary>Base colour; its alpha below 1 makes the surface see-through.</summary>
    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; Version++; } }
    }

    /// <summary>Alpha of <see cref="Color"/>, 0..1.</summary>
    public float Alpha
    {
        get => color.A;
        set => Color = color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>True when the colour's alpha is below 1: drawn after the opaque surfaces, blended, back to front.</summary>
    public bool Transparent => color.A < 1f;

    /// <summary>Drawn in its own colour, without lighting or fog shading (labels, markers, the cover of closed states).</summary>
    public bool Unlit
    {
        get => unlit;
        set { if (unlit != value) { unlit = value; Version++; } }
    }

    /// <summary>Added to the lit colour (black: none).</summary>
    public Color Emission
    {
        get => emission;
        set { if (emission != value) { emission = value; Version++; } }
    }

    /// <summary>Spacing in world units of diagonal stripes drawn a shade darker over the surface (0:
    /// none): a pattern that tells a surface apart without relying on its colour.</summary>
    public float Hatch
    {
        get => hatch;
        set
        {
            float v = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
            if (hatch != v) { hatch = v; Version++; }
        }
    }

    /// <summary>Lies flat on another surface (a road on the land, a rim round a state): drawn pulled
    /// towards the eye by a step per layer, so that it never sinks into the surface below at any
    /// distance (0: not a decal). Surfaces of the same layer keep their order among themselves: a road
    /// on layer 1 stays hidden under a cover on layer 1 above it, and shows over unlayered land.</summary>
    public int DecalLayer
    {
        get => decalLayer;
        set
        {
            int v = Math.Clamp(value, 0, MaxDecalLayer);
            if (decalLayer != v) { decalLayer = v; Version++; }
        }
    }

    /// <summary>The highest <see cref="DecalLayer"/>.</summary>
    public const int MaxDecalLayer = 3;

    /// <summary>Opaque surfaces are drawn by rising order, 0 first. The picture is the same in any
    /// order; a backdrop most of the view covers (a sea under the land) drawn late is shaded only in
    /// the pixels the rest leaves to it.</summary>
    public int DrawOrder
    {
        get => drawOrder;
        set
        {
            int v = Math.Clamp(value, 0, MaxDrawOrder);
            if (drawOrder != v) { drawOrder = v; Version++; }
        }
    }

    /// <summary>The highest <see cref="DrawOrder"/>.</summary>
    public const int MaxDrawOrder = 127;

    /// <summary>Grows with every change of a property.</summary>
    public int Version { get; private set; }

    /// <summary>The material this one was copied from, or null.</summary>
    public Material? Source { get; private init; }

    /// <summary>A new material with the same properties.</summary>
    public Material Clone(string? name = null) => new(name ?? Name + " (copy)", color)
    {
        emission = emission,
        unlit = unlit,
        hatch = hatch,
        decalLayer = decalLayer,
        drawOrder = drawOrder,
        Source = this,
    };

    public override string ToString() => $"{Name} {color}";
}
