using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A short text shown near the pointer while it rests over this object (or anything below it) without
/// a press. Shown by the <see cref="UITooltipLayer"/> of the canvas; an empty text shows nothing.
/// </summary>
public sealed class UITooltip : Component
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Where the bubble stands beside the pointer.</summary>
    public TooltipPlacement Placement { get; set; }
}

/// <summary>Where a tooltip's bubble stands beside the pointer.</summary>
public enum TooltipPlacement : byte
{
    /// <summary>Above (below near the top edge).</summary>
    Above,
    /// <summary>To the left: for controls along the right edge.</summary>
    Left,
}

/// <summary>
/// Shows the tooltips of one screen canvas: after the pointer has rested <see cref="Delay"/> seconds
/// over an element with a <see cref="UITooltip"/> on it or an ancestor, a bubble with the text appears
/// above the pointer, in front of everything on the canvas; it goes when the pointer leaves, a press
/// starts or the text becomes empty. One hit test a frame, no allocation once shown.
/// </summary>
public sealed class UITooltipLayer : Component
{
    /// <summary>Seconds the pointer rests before the bubble shows.</summary>
    public float Delay { get; set; } = 0.35f;

    public float FontSize { get; set; } = 26f;

    public Color BubbleColor { get; set; } = new(0.08f, 0.09f, 0.13f, 0.95f);

    public Color TextColor { get; set; } = Color.White;

    public float CornerRadius { get; set; } = 10f;

    /// <summary>Width of a character as a share of the font size, for sizing the bubble without measuring.</summary>
    public float CharacterWidth { get; set; } = 0.56f;

    [NotCloned] private SceneObject? bubble;
    [NotCloned] private UIRect? bubbleRect;
    [NotCloned] private UILabel? bubbleLabel;
    [NotCloned] private UITooltip? hovered;
    [NotCloned] private float rested;
    [NotCloned] private bool layoutMoved = true;

    /// <summary>The tooltip being shown, or null.</summary>
    public UITooltip? Shown { get; private set; }

    /// <summary>The text shown now, or empty.</summary>
    public string ShownText => Shown is null ? string.Empty : bubbleLabel?.Text ?? string.Empty;

    protected internal override void OnCreate()
    {
        bubble = SceneObject.CreateChild("Tooltip");
        bubble.Layer = SceneObject.Layer;
        bubbleRect = bubble.AddComponent<UIRect>();
        bubbleRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        bubbleRect.Pivot = new Vector2(0.5f, 0f);
        UIImage back = bubble.AddComponent<UIImage>();
        back.Color = BubbleColor;
        back.CornerRadius = CornerRadius;
        // The bubble never takes the pointer from what it explains.
        back.RaycastTarget = false;
        SceneObject text = bubble.CreateChild("Text");
        text.Layer = SceneObject.Layer;
        text.AddComponent<UIRect>().Stretch();
        bubbleLabel = text.AddComponent<UILabel>();
        bubbleLabel.FontSize = FontSize;
        bubbleLabel.Color = TextColor;
        bubble.SetActive(false);
    }

    protected internal override void OnLateFrame()
    {
        InputState input = W.Input;
        // A pointer resting off every tooltip costs nothing: the hit test runs when it moves, or
        // while it rests on one (which may go away under it).
        if (hovered is null && input.PointerDelta == Vector2.Zero && !input.PointerHeld && !layoutMoved) return;
        layoutMoved = false;
        UITooltip? under = input.PointerHeld ? null : TooltipAt(input.PointerPosition);
        if (under != hovered)
        {
            hovered = under;
            rested = 0f;
            Hide();
        }
        if (hovered is null) return;
        rested += W.Time.UnscaledDeltaTime;
        if (hovered.Text.Length == 0)
        {
            Hide();
            return;
        }
        if (rested >= Delay) Show(hovered, input.PointerPosition);
    }

    private UITooltip? TooltipAt(Vector2 screenPoint)
    {
        // A tooltip layer on a screen canvas needs no test of the world canvases below every screen one.
        UIElement? top = GetComponent<Canvas>() is { IsScreenSpace: true } ? W.UI.FrontmostOnScreenAt(screenPoint) : W.UI.FrontmostAt(screenPoint);
        if (top is null || Canvas.RootOf(top.SceneObject) is not { } canvas || canvas.SceneObject != SceneObject) return null;
        for (Node? n = top.Node; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<UITooltip>() is { Enabled: true } t) return t;
            if (n == Node) break;
        }
        return null;
    }

    private void Show(UITooltip tooltip, Vector2 screenPoint)
    {
        if (bubble is null || bubbleRect is null || bubbleLabel is null) return;
        Canvas? canvas = GetComponent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        RectF root = canvas?.RootRect ?? new RectF(0, 0, 1920, 1080);
        if (!ReferenceEquals(bubbleLabel.Text, tooltip.Text)) bubbleLabel.Text = tooltip.Text;
        var size = new Vector2(tooltip.Text.Length * FontSize * CharacterWidth + FontSize * 1.4f, FontSize * 1.9f);
        // Beside the pointer, kept inside the canvas.
        Vector2 pointer = screenPoint / scale;
        Vector2 at = tooltip.Placement == TooltipPlacement.Left
            ? pointer + new Vector2(-size.X / 2f - 72f, -size.Y / 2f)
            : pointer + new Vector2(0f, 28f);
        at.X = Math.Clamp(at.X, size.X / 2f + 4f, MathF.Max(size.X / 2f + 4f, root.Width - size.X / 2f - 4f));
        if (at.Y + size.Y > root.Height - 4f) at.Y = pointer.Y - 28f - size.Y;
        bubbleRect.SizeDelta = size;
        bubbleRect.AnchoredPosition = at;
        // Last child of the canvas: drawn over everything on it.
        if (bubble.Node.SiblingIndex != Node.ChildCount - 1) bubble.Node.SetSiblingIndex(Node.ChildCount - 1);
        if (!bubble.ActiveSelf) bubble.SetActive(true);
        Shown = tooltip;
    }

    private void Hide()
    {
        Shown = null;
        if (bubble is { ActiveSelf: true }) bubble.SetActive(false);
    }
}
