using System.Text;

namespace Quorvane.Engine;

/// <summary>
/// A one-line text field. A click focuses it (the caret goes to the end); while focused it takes the
/// frame's typed characters (up to <see cref="MaxLength"/>), Backspace and Delete (repeating while
/// held), Left, Right, Home and End; Enter submits and ends editing, Escape ends editing. A press
/// anywhere else ends editing too. Keys are handled in the interface step at the start of the frame;
/// game code that reads keys should leave them alone while <see cref="UISystem.IsTextInputFocused"/>.
/// </summary>
public sealed class UITextInput : Component, IUIPointerHandler
{
    [NotCloned] private readonly UIEvent<string> valueChanged = new();
    [NotCloned] private readonly UIEvent<string> submitted = new();
    [NotCloned] private readonly UIEvent<string> editEnded = new();
    [NotCloned] private readonly StringBuilder edit = new();
    private string text = string.Empty;
    private int maxLength;
    private int caret;
    private bool interactable = true;
    [NotCloned] private UISystem? ui;

    /// <summary>The label that shows the text (optional; kept in step by the field).</summary>
    public UILabel? TextLabel { get; set; }

    /// <summary>A label shown while the text is empty (optional).</summary>
    public UILabel? PlaceholderLabel { get; set; }

    /// <summary>The text. Setting it cuts it to <see cref="MaxLength"/>, puts the caret at the end and
    /// raises <see cref="ValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = Math.Max(value, 0);
            if (maxLength > 0 && text.Length > maxLength) SetText(text, notify: true);
        }
    }

    /// <summary>Caret index into <see cref="Text"/>, 0..Text.Length.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) Unfocus();
        }
    }

    public bool IsFocused => UISystem.Of(this, ref ui)?.FocusedInput == this;

    /// <summary>Raised with the new text after each frame's edits (and on code changes through <see cref="Text"/>).</summary>
    public UIEvent<string> ValueChanged => valueChanged;

    /// <summary>Raised with the text when Enter is pressed while focused.</summary>
    public UIEvent<string> Submitted => submitted;

    /// <summary>Raised with the text whenever editing ends (Enter, Escape, a press elsewhere, focus lost).</summary>
    public UIEvent<string> EditEnded => editEnded;

    /// <summary>Starts editing (if active, enabled and interactable), caret at the end.</summary>
    public void Focus()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        W.UI.SetFocus(this);
    }

    /// <summary>Ends editing if this field has the focus.</summary>
    public void Unfocus()
    {
        if (IsFocused) W.UI.SetFocus(null);
    }

    internal void FocusGained()
    {
        caret = text.Length;
        SyncLabels();
    }

    internal void FocusLost()
    {
        SyncLabels();
        editEnded.Invoke(text);
    }

    /// <summary>Applies this frame's keys: editing keys first, then typed characters, then Enter or Escape.</summary>
    internal void ProcessKeys(InputState input)
    {
        edit.Clear().Append(text);
        int at = Math.Clamp(caret, 0, edit.Length);
        if (input.IsKeyDownOrRepeated(Key.Backspace) && at > 0) edit.Remove(--at, 1);
        if (input.IsKeyDownOrRepeated(Key.Delete) && at < edit.Length) edit.Remove(at, 1);
        if (input.IsKeyDownOrRepeated(Key.Left)) at = Math.Max(at - 1, 0);
        if (input.IsKeyDownOrRepeated(Key.Right)) at = Math.Min(at + 1, edit.Length);
        if (input.IsKeyDown(Key.Home)) at = 0;
        if (input.IsKeyDown(Key.End)) at = edit.Length;
        IReadOnlyList<char> typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            if (maxLength > 0 && edit.Length >= maxLength) break;
            edit.Insert(at++, typed[i]);
        }

        bool changed = edit.Length != text.Length || !Same(edit, text);
        if (changed) text = edit.ToString();
        caret = at;
        if (changed)
        {
            SyncLabels();
            valueChanged.Invoke(text);
        }

        if (input.IsKeyDown(Key.Enter))
        {
            submitted.Invoke(text);
            Unfocus();
        }
        else if (input.IsKeyDown(Key.Escape))
        {
            Unfocus();
        }
    }

    void IUIPointerHandler.OnUIPointerDown() { }

    void IUIPointerHandler.OnUIPointerUp(bool releasedOver)
    {
        if (releasedOver) Focus();
    }

    protected internal override void OnStart() => SyncLabels();

    protected internal override void OnDisable()
    {
        if (IsFocused) ui!.SetFocus(null);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (maxLength > 0 && value.Length > maxLength) value = value[..maxLength];
        bool changed = value != text;
        text = value;
        caret = text.Length;
        SyncLabels();
        if (changed && notify) valueChanged.Invoke(text);
    }

    private void SyncLabels()
    {
        if (TextLabel is { IsDestroyed: false } label) label.Text = text;
        if (PlaceholderLabel is { IsDestroyed: false } placeholder) placeholder.Enabled = text.Length == 0 && !IsFocused;
    }

    private static bool Same(StringBuilder a, string b)
    {
        for (int i = 0; i < b.Length; i++)
        {
            if (a[i] != b[i]) return false;
        }
        return true;
    }
}
