using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Keeps a rectangle at its preferred size while its parent (or the canvas) has room, and shrinks it
/// to the parent's size less <see cref="Margin"/> on each side when not: a panel in a short window.
/// Checked after every frame; works on rectangles whose anchors meet (a plain size).
/// </summary>
public sealed class UIMaxSize : Component
{
    [NotCloned] private UIRect? rect;

    /// <summary>The size the rectangle has when there is room, canvas units.</summary>
    public Vector2 Preferred { get; set; } = new(100, 100);

    /// <summary>Room kept free on each side of the parent, canvas units.</summary>
    public Vector2 Margin { get; set; }

    protected internal override void OnStart() => Fit();

    protected internal override void OnLateFrame() => Fit();

    /// <summary>Sizes the rectangle now.</summary>
    public void Fit()
    {
        rect ??= GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        Vector2 room = ParentSize() - Margin * 2f;
        var size = Vector2.Max(Vector2.Min(Preferred, room), Vector2.Zero);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }

    private Vector2 ParentSize()
    {
        for (Node? n = Node.Parent; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot) return c.RootRect.Size;
            if (n.SceneObject.GetComponent<UIRect>() is { } r) return r.Size;
        }
        return Preferred;
    }
}
