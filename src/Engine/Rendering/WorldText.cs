namespace Quorvane.Engine;

/// <summary>
/// Text placed in the world at its object's position: state abbreviations on the map, price tags.
/// Drawn turned towards the camera when <see cref="FaceCamera"/> is set, otherwise in the object's
/// x/y plane. Listed in <see cref="World.Rendering"/> while active and enabled.
/// </summary>
public sealed class WorldText : Component, ISlotted
{
    [NotCloned] private int slot = -1;

    private string text = string.Empty;
    private float size = 1f;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>Height of a line of text in world units (scaled by the object's scale).</summary>
    public float Size
    {
        get => size;
        set => size = float.IsFinite(value) ? Math.Max(value, 0f) : size;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Which point of the text sits at the object's position.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Turn the text towards the camera each frame (default true).</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>An outline drawn round the glyphs so the text reads on any ground (clear: none).</summary>
    public Color Halo { get; set; } = Color.Clear;

    /// <summary>A plate drawn behind the text, in the text's plane (clear: none).</summary>
    public Color Plate { get; set; } = Color.Clear;

    /// <summary>Room round the text on its plate, in lines of text (0.25: a quarter of the line height).</summary>
    public float PlatePadding { get; set; } = 0.25f;

    /// <summary>Below this line height in screen pixels the text is not drawn at all: hidden rather
    /// than shrunk to an unreadable size (0: always drawn).</summary>
    public float MinPixelSize { get; set; }

    /// <summary>Drawn over other geometry rather than hidden by it.</summary>
    public bool AlwaysOnTop { get; set; }

    ref int ISlotted.Slot => ref slot;

    protected internal override void OnEnable() => W.Rendering.Add(this);

    protected internal override void OnDisable() => World?.Rendering.Remove(this);
}
