using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A drop-down list: a click opens the list of <see cref="Options"/> just below the control, drawn in
/// front of the rest of its canvas; a click on an option selects it and closes the list; a press
/// anywhere else closes it and does nothing more. <see cref="Changed"/> is raised with the new index
/// when the selection changes.
/// </summary>
public sealed class UIDropdown : Component, IUIPointerHandler
{
    private readonly List<string> options = new();
    [NotCloned] private readonly UIEvent<int> changed = new();
    [NotCloned] private readonly List<UIDropdownItem> items = new();
    [NotCloned] private SceneObject? list;
    private int value;
    private bool interactable = true;

    /// <summary>The label that shows the selected option (optional).</summary>
    public UILabel? CaptionLabel { get; set; }

    /// <summary>Height of one option in canvas units; 0: the control's own height.</summary>
    public float ItemHeight { get; set; }

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color ItemColor { get; set; } = Color.White;

    public Color SelectedItemColor { get; set; } = new(0.82f, 0.9f, 1f);

    public Color ItemTextColor { get; set; } = new(0.15f, 0.15f, 0.15f);

    /// <summary>Font size of the options; 0: that of the caption (or 28).</summary>
    public float ItemFontSize { get; set; }

    public IReadOnlyList<string> Options => options;

    /// <summary>Replaces the options; the selection is kept when still in range, else clamped. Closes the list.</summary>
    public void SetOptions(IEnumerable<string> newOptions)
    {
        Close();
        options.Clear();
        options.AddRange(newOptions);
        SetValue(value, notify: false);
    }

    public void AddOptions(IEnumerable<string> more)
    {
        Close();
        options.AddRange(more);
        SyncCaption();
    }

    public void ClearOptions() => SetOptions([]);

    /// <summary>The selected index, clamped to the options (0 with none). Setting a different index
    /// raises <see cref="Changed"/>.</summary>
    public int Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int index) => SetValue(index, notify: false);

    /// <summary>The selected option's text, or empty.</summary>
    public string SelectedText => value < options.Count ? options[value] : string.Empty;

    public UIEvent<int> Changed => changed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) Close();
        }
    }

    public bool IsOpen => list is not null;

    /// <summary>The open list's object (its children are the options, in order), or null.</summary>
    public SceneObject? OpenList => list;

    /// <summary>The option controls of the open list.</summary>
    public IReadOnlyList<UIDropdownItem> Items => items;

    /// <summary>Opens the list (when active, interactable and under a canvas).</summary>
    public void Open()
    {
        if (list is not null || !interactable || !IsActiveAndEnabled) return;
        Canvas? canvas = Canvas.RootOf(SceneObject);
        if (canvas is null) return;
        UIRect own = GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        RectF bounds = own.CanvasBounds;
        RectF root = canvas.RootRect;
        float h = ItemHeight > 0 ? ItemHeight : bounds.Height;
        float fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionLabel?.FontSize ?? 28f;

        // Last child of the canvas, so the list is drawn over everything else on it.
        list = canvas.SceneObject.CreateChild(SceneObject.Name + " List");
        list.Layer = SceneObject.Layer;
        UIRect listRect = list.AddComponent<UIRect>();
        listRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        listRect.Pivot = new Vector2(0, 1);
        listRect.AnchoredPosition = new Vector2(bounds.XMin, bounds.YMin) - root.Min;
        listRect.SizeDelta = new Vector2(bounds.Width, h * options.Count);
        list.AddComponent<UIImage>().Color = ListColor;

        for (int i = 0; i < options.Count; i++)
        {
            SceneObject itemObj = list.CreateChild($"Item {i}");
            UIRect r = itemObj.AddComponent<UIRect>();
            r.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -i * h);
            r.SizeDelta = new Vector2(0, h);
            itemObj.AddComponent<UIImage>().Color = i == value ? SelectedItemColor : ItemColor;
            UIDropdownItem item = itemObj.AddComponent<UIDropdownItem>();
            item.Owner = this;
            item.Index = i;
            items.Add(item);

            SceneObject textObj = itemObj.CreateChild("Text");
            textObj.AddComponent<UIRect>().Stretch();
            UILabel label = textObj.AddComponent<UILabel>();
            label.Text = options[i];
            label.Color = ItemTextColor;
            label.FontSize = fontSize;
        }
        W.UI.DropdownOpened(this);
    }

    /// <summary>Closes the list if open (nothing is selected).</summary>
    public void Close()
    {
        if (list is null) return;
        SceneObject closing = list;
        list = null;
        items.Clear();
        closing.SetActive(false);
        closing.Destroy();
        if (World is { } w && w.TryGetSystem(out UISystem? ui)) ui!.DropdownClosed(this);
    }

    internal void Choose(int index)
    {
        Close();
        Value = index;
    }

    internal bool Owns(IUIPointerHandler? handler) => handler == this || (handler is UIDropdownItem item && item.Owner == this);

    void IUIPointerHandler.OnUIPointerDown() { }

    void IUIPointerHandler.OnUIPointerUp(bool releasedOver)
    {
        if (!releasedOver) return;
        if (IsOpen) Close();
        else Open();
    }

    protected internal override void OnStart() => SyncCaption();

    protected internal override void OnDisable() => Close();

    private void SetValue(int index, bool notify)
    {
        int clamped = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        bool differs = clamped != value;
        value = clamped;
        SyncCaption();
        if (differs && notify) changed.Invoke(value);
    }

    private void SyncCaption()
    {
        if (CaptionLabel is { IsDestroyed: false } caption) caption.Text = SelectedText;
    }
}

/// <summary>One option of an open <see cref="UIDropdown"/> list; a click on it selects it.</summary>
public sealed class UIDropdownItem : Component, IUIPointerHandler
{
    public UIDropdown? Owner { get; internal set; }

    public int Index { get; internal set; }

    void IUIPointerHandler.OnUIPointerDown() { }

    void IUIPointerHandler.OnUIPointerUp(bool releasedOver)
    {
        if (releasedOver) Owner?.Choose(Index);
    }
}
