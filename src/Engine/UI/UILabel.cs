using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Text on a canvas, laid out by the renderer inside the element's rectangle. Labels are not hit by
/// default, so a label on a button leaves the press to the button's image.
/// </summary>
public sealed class UILabel : UIElement, ICloneAware
{
    private string text = string.Empty;
    private float fontSize = 32f;

    public UILabel() => RaycastTarget = false;

    // Characters set by SetText, kept instead of a string until someone asks for Text. A clone gets
    // the text as a string of its own, never this buffer.
    [NotCloned] private char[]? chars;
    [NotCloned] private int charCount;
    [NotCloned] private bool charsNewer;

    void ICloneAware.OnCloned(Component source)
    {
        if (source is UILabel label) text = label.Text;
    }

    public string Text
    {
        get
        {
            if (charsNewer)
            {
                text = new string(chars!, 0, charCount);
                charsNewer = false;
            }
            return text;
        }
        set
        {
            text = value ?? string.Empty;
            charsNewer = false;
        }
    }

    /// <summary>The text without making a string of it: what a renderer reads every frame.</summary>
    public ReadOnlySpan<char> TextSpan => charsNewer ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Sets the text from characters the caller keeps; a string of it is made only when
    /// <see cref="Text"/> is read, so a label that changes every frame (a counting amount) allocates
    /// nothing once its buffer has grown.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextSpan)) return;
        if (chars is null || chars.Length < value.Length) chars = new char[Math.Max(value.Length, 16)];
        value.CopyTo(chars);
        charCount = value.Length;
        charsNewer = true;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set { if (float.IsFinite(value)) fontSize = Math.Max(value, 0f); }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Line height in screen pixels on a screen canvas: the font size times the canvas scale
    /// and the vertical scale of the nodes above (a panel scaling in scales its text).</summary>
    public float PixelFontSize
    {
        get
        {
            Matrix3x2 m = Rect.CanvasMatrix;
            float nodeScale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return fontSize * nodeScale * (Canvas is { IsScreenSpace: true } c ? c.ScaleFactor : 1f);
        }
    }

    public bool Bold { get; set; }

    /// <summary>Break lines to fit the width (otherwise one line, overflowing).</summary>
    public bool WordWrap { get; set; }
}
