using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Text on a canvas, laid out by the renderer inside the element's rectangle. Labels are not hit by
/// default, so a label on a button leaves the press to the button's image.
/// </summary>
public sealed class UILabel : UIElement
{
    private string text = string.Empty;
    private float fontSize = 32f;

    public UILabel() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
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
