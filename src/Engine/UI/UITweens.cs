using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Tweens of interface and material values (meter fills, sliding panels, colour fades), each tied to
/// its element so that it dies quietly when the element is destroyed. Starting one allocates; the
/// updates do not.
/// </summary>
public static class UITweenExtensions
{
    /// <summary>Fills <paramref name="image"/> from its current fill amount to <paramref name="end"/> (0..1).</summary>
    public static Tween Fill(this TweenSystem tweens, UIImage image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);
    }

    /// <summary>Slides a rectangle's anchored position to <paramref name="end"/> (canvas units).</summary>
    public static Tween AnchorPosition(this TweenSystem tweens, UIRect rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);
    }

    /// <summary>Slides only the x of a rectangle's anchored position (the settings switch knob).</summary>
    public static Tween AnchorPositionX(this TweenSystem tweens, UIRect rect, float endX, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, endX, duration).SetTarget(rect);
    }

    /// <summary>Changes an image's or a label's colour.</summary>
    public static Tween Color(this TweenSystem tweens, UIElement element, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        return tweens.To(() => element.Color, v => element.Color = v, end, duration).SetTarget(element);
    }

    /// <summary>Changes only the alpha of an image's or a label's colour.</summary>
    public static Tween Fade(this TweenSystem tweens, UIElement element, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        return tweens.To(() => element.Color.A, v => element.Color = element.Color.WithAlpha(v), endAlpha, duration).SetTarget(element);
    }

    /// <summary>Changes a material's colour. Tie it with <paramref name="owner"/> (the renderer whose own
    /// copy it is) so that it stops when that object goes.</summary>
    public static Tween Color(this TweenSystem tweens, Material material, Color end, float duration, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        Tween t = tweens.To(() => material.Color, v => material.Color = v, end, duration);
        return owner is null ? t : t.SetTarget(owner);
    }

    /// <summary>Changes only a material's alpha (the road network fading in).</summary>
    public static Tween Fade(this TweenSystem tweens, Material material, float endAlpha, float duration, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        Tween t = tweens.To(() => material.Alpha, v => material.Alpha = v, endAlpha, duration);
        return owner is null ? t : t.SetTarget(owner);
    }
}
