namespace Quorvane.Engine;

/// <summary>How an image's fill amount hides part of it.</summary>
public enum ImageFillMethod : byte
{
    /// <summary>Always drawn whole.</summary>
    None,
    /// <summary>A bar growing from one side (<see cref="UIImage.FillOrigin"/>: 0 left, 1 right).</summary>
    Horizontal,
    /// <summary>A bar growing from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A pie sweep around the centre, starting at <see cref="UIImage.FillOrigin"/> (0 bottom,
    /// 1 right, 2 top, 3 left), clockwise unless <see cref="UIImage.FillClockwise"/> is false.</summary>
    Radial360,
}

/// <summary>
/// A flat coloured rectangle, optionally showing a sprite (by id, resolved by the renderer) and
/// rounded corners, and optionally only partly filled: the meters and progress bars.
/// </summary>
public sealed class UIImage : UIElement
{
    private float fillAmount = 1f;
    private float cornerRadius;

    /// <summary>Sprite id the renderer looks up (e.g. "icons/gas"); null or empty: a plain rectangle.</summary>
    public string? Sprite { get; set; }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;

    /// <summary>Visible part 0..1 (clamped; NaN is ignored). Tweened by the meters.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set { if (float.IsFinite(value)) fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Where the fill starts; see <see cref="ImageFillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fill direction.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in canvas units for the rounded flat style (0: square corners).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set { if (float.IsFinite(value)) cornerRadius = Math.Max(value, 0f); }
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>On a world canvas, the image is left out while its rectangle is fewer than this many
    /// screen pixels tall (0, the default: never): the backing of a text that is itself too small to
    /// read would be a bare blot. What it holds follows its own rules.</summary>
    public float MinPixelHeight
    {
        get => minPixelHeight;
        set { if (float.IsFinite(value)) minPixelHeight = Math.Max(value, 0f); }
    }

    private float minPixelHeight;
}
