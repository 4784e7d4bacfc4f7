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

    /// <summary>Grows with every change of a property.</summary>
    public int Version { get; private set; }

    /// <summary>The material this one was copied from, or null.</summary>
    public Material? Source { get; private init; }

    /// <summary>A new material with the same properties.</summary>
    public Material Clone(string? name = null) => new(name ?? Name + " (copy)", color)
    {
        emission = emission,
        unlit = unlit,
        Source = this,
    };

    public override string ToString() => $"{Name} {color}";
}
