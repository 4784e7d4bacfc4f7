namespace Quorvane.Engine;

/// <summary>
/// A list that takes the mouse wheel: the rows are the children of <see cref="Content"/> (a vertical
/// <see cref="UIStack"/>), and when they are more than the viewport (this object's rectangle) holds,
/// only the rows that fit whole are shown, starting at <see cref="FirstRow"/>. Each wheel notch over
/// the list moves one row. Rows never show half cut, so no clipping is needed. The wheel counts as
/// over the list when the front-most element under the pointer is the viewport or below it.
/// </summary>
public sealed class UIScrollList : Component
{
    [NotCloned] private readonly List<SceneObject> rows = new();
    private int firstRow;
    [NotCloned] private float shownFor = -1f;

    /// <summary>The stack whose children are the rows.</summary>
    public UIStack? Content { get; set; }

    /// <summary>Index of the top row shown.</summary>
    public int FirstRow => firstRow;

    /// <summary>Rows shown now.</summary>
    public int VisibleRows { get; private set; }

    /// <summary>Every row (shown or not).</summary>
    public int RowCount => rows.Count;

    /// <summary>More rows than fit: the wheel has something to do.</summary>
    public bool CanScroll => VisibleRows < rows.Count;

    /// <summary>Moves the top row by <paramref name="delta"/> (positive: further down the list), clamped.</summary>
    public void ScrollBy(int delta) => ShowFrom(firstRow + delta);

    /// <summary>Collects the rows again (after rows were added or removed) and lays them out.</summary>
    public void Refresh()
    {
        rows.Clear();
        if (Content is null) return;
        Node content = Content.Node;
        for (int i = 0; i < content.ChildCount; i++)
        {
            SceneObject row = content.GetChild(i).SceneObject;
            if (row.GetComponent<UIRect>() is not null) rows.Add(row);
        }
        ShowFrom(firstRow);
    }

    protected internal override void OnStart() => Refresh();

    protected internal override void OnFrame()
    {
        // A window resized to a new height shows a new number of rows.
        if (rows.Count > 0 && ViewHeight != shownFor) ShowFrom(firstRow);
        float wheel = W.Input.ScrollDelta;
        if (wheel == 0f || rows.Count == 0 || !IsUnderPointer()) return;
        // The wheel turned away from the user (positive) goes back up the list.
        ScrollBy(wheel > 0f ? -1 : 1);
    }

    private bool IsUnderPointer()
    {
        UIElement? top = W.UI.FrontmostAt(W.Input.PointerPosition);
        for (Node? n = top?.Node; n is not null; n = n.Parent)
        {
            if (n == Node) return true;
        }
        return false;
    }

    private float ViewHeight => (GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>()).Size.Y;

    private void ShowFrom(int first)
    {
        if (Content is null) return;
        float height = ViewHeight;
        shownFor = height;
        float pads = Content.Padding.Y + Content.Padding.W;
        float spacing = Content.Spacing;

        // The last top row that still fills the view, counting back from the end.
        int lastStart = 0;
        float used = pads;
        for (int i = rows.Count - 1; i >= 0; i--)
        {
            float add = RowHeight(rows[i]) + (i < rows.Count - 1 ? spacing : 0f);
            if (used + add > height && i < rows.Count - 1) break;
            used += add;
            lastStart = i;
        }
        firstRow = Math.Clamp(first, 0, lastStart);

        used = pads;
        int shown = 0;
        bool full = false;
        for (int i = 0; i < rows.Count; i++)
        {
            bool visible = false;
            if (i >= firstRow && !full)
            {
                float add = RowHeight(rows[i]) + (shown > 0 ? spacing : 0f);
                // The top row always shows, even in a view too small for it.
                if (shown == 0 || used + add <= height)
                {
                    used += add;
                    shown++;
                    visible = true;
                }
                else
                {
                    full = true;
                }
            }
            if (rows[i].ActiveSelf != visible) rows[i].SetActive(visible);
        }
        VisibleRows = shown;
        Content.Arrange();
    }

    private static float RowHeight(SceneObject row) => row.GetComponent<UIRect>()!.SizeDelta.Y;
}
