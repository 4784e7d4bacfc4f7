using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Something drawn on a canvas and found by hit testing: an image or a label. It takes its rectangle
/// from the <see cref="UIRect"/> on its object (added on first use when missing). It is hit while it
/// is active and enabled, a <see cref="RaycastTarget"/>, and not fully transparent.
/// </summary>
public abstract class UIElement : Component
{
    private Color color = Color.White;
    private Color tint = Color.White;
    private bool raycastTarget = true;
    [NotCloned] private UIRect? rect;
    [NotCloned] private UISystem? ui;

    /// <summary>The rectangle this element fills.</summary>
    public UIRect Rect
    {
        get
        {
            if (rect is null || rect.IsDestroyed) rect = GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
            return rect;
        }
    }

    /// <summary>The element's own colour (alpha 0: invisible and not hit).</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>A multiplier set by a control on the same object (a button's pressed and disabled
    /// looks), so the control never overwrites <see cref="Color"/>.</summary>
    public Color Tint
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>The colour to draw: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);

    /// <summary>Whether hit testing considers this element at all.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The canvas the element is drawn on, or null when it is under none.</summary>
    public Canvas? Canvas => Rect.Canvas;

    /// <summary>Would a hit test at a point inside it find it now (ignoring what covers it)?</summary>
    public bool IsHittable => raycastTarget && IsActiveAndEnabled && color.A * tint.A > 0f;

    /// <summary>Makes sure the object has its <see cref="UIRect"/>; subclasses that override this call it first.</summary>
    protected internal override void OnCreate() => _ = Rect;

    protected internal override void OnEnable() => UISystem.Of(this, ref ui)?.MarkTreeDirty(SceneObject);

    protected internal override void OnDisable() => UISystem.Of(this, ref ui)?.MarkTreeDirty(SceneObject);

    /// <summary>Corners in screen pixels: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => Rect.GetScreenCorners(corners);
}
