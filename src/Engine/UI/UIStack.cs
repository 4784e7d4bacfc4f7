using System.Numerics;

namespace Quorvane.Engine;

/// <summary>Which way a <see cref="UIStack"/> lines its children up.</summary>
public enum StackAxis : byte
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>
/// A layout group: lines up the active children that have a <see cref="UIRect"/> along one axis,
/// <see cref="Spacing"/> apart inside <see cref="Padding"/>, each keeping its own size along the axis
/// and stretched across it. With <see cref="FitContent"/> the stack's own rectangle grows or shrinks
/// along the axis to hold them. Arranges when it starts, when enabled and on <see cref="Arrange"/>
/// (call it after adding, removing, showing or hiding children).
/// </summary>
public sealed class UIStack : Component
{
    public StackAxis Axis { get; set; } = StackAxis.Vertical;

    /// <summary>Canvas units between neighbours.</summary>
    public float Spacing { get; set; }

    /// <summary>Inner margins in canvas units: left, top, right, bottom.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Resize this rectangle along the axis to fit the children.</summary>
    public bool FitContent { get; set; }

    /// <summary>Length of the children and their gaps along the axis, padding included (after the last arrangement).</summary>
    public float ContentLength { get; private set; }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        Node node = Node;
        bool vertical = Axis == StackAxis.Vertical;
        Vector4 pad = Padding;
        float at = vertical ? pad.Y : pad.X;
        bool first = true;
        for (int i = 0; i < node.ChildCount; i++)
        {
            SceneObject child = node.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<UIRect>() is not { } r) continue;
            if (!first) at += Spacing;
            first = false;
            float length = vertical ? r.SizeDelta.Y : r.SizeDelta.X;
            if (vertical)
            {
                // Anchored to the top edge, stretched across between the side paddings.
                r.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
                r.Pivot = new Vector2(0.5f, 1f);
                r.SizeDelta = new Vector2(-(pad.X + pad.Z), length);
                r.AnchoredPosition = new Vector2((pad.X - pad.Z) * 0.5f, -at);
            }
            else
            {
                r.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f));
                r.Pivot = new Vector2(0f, 0.5f);
                r.SizeDelta = new Vector2(length, -(pad.Y + pad.W));
                r.AnchoredPosition = new Vector2(at, (pad.W - pad.Y) * 0.5f);
            }
            at += length;
        }
        at += vertical ? pad.W : pad.Z;
        ContentLength = at;
        if (FitContent && GetComponent<UIRect>() is { } own)
        {
            own.SizeDelta = vertical ? own.SizeDelta with { Y = at } : own.SizeDelta with { X = at };
        }
    }

    protected internal override void OnEnable() => Arrange();

    protected internal override void OnStart() => Arrange();
}
