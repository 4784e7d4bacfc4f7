/*
 * Checks the single-line text field: focus, typing, editing keys, submitting, the length limit and
 * setting text from code. The nested fixture puts a field with a text label and a placeholder on a
 * panel and records each change and submit. Typed text and keys are handed to the host and take
 * effect in the next stepped frame, and only while the field has the focus, so most tests click
 * into it first.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class TextInputTests
{
    private sealed class Field
    {
        public Field(int maxLength = 0)
        {
            F = new UIFixture();
            UIImage box = F.Panel("Name", 100, 100, 400, 60);
            Input = box.SceneObject.AddComponent<UITextInput>();
            Input.TextLabel = UIBuild.Label(box.SceneObject, "Text", "");
            Input.PlaceholderLabel = UIBuild.Label(box.SceneObject, "Placeholder", "Company name");
            // The default of 0 means no limit.
            Input.MaxLength = maxLength;
            Input.ValueChanged.AddListener(Changes.Add);
            Input.Submitted.AddListener(Submits.Add);
            F.Host.Step();
        }

        public UIFixture F { get; }
        public UITextInput Input { get; }
        public List<string> Changes { get; } = new();
        public List<string> Submits { get; } = new();
        public HeadlessHost Host => F.Host;

        public void ClickIn() => F.Click(200, 130);

        /// <summary>
        /// Takes two frames: one with the given input, one in which all keys are released. The same
        /// key can then be pressed afresh by the next call instead of counting as held.
        /// </summary>
        public void Keys(Action<InputState> keys)
        {
            Host.BeforeNextFrame(keys);
            Host.Step();
            Host.BeforeNextFrame(i => { foreach (Key k in Enum.GetValues<Key>()) if (k != Key.None) i.ReleaseKey(k); });
            Host.Step();
        }
    }

    [Fact]
    public void TypingNeedsFocusWhichAClickGives()
    {
        var t = new Field();
        // Text typed without focus is dropped, not saved up: after the click the field holds only
        // what is typed from then on.
        t.Host.Type("ignored");
        t.Host.Step();
        Assert.Equal("", t.Input.Text);
        Assert.False(t.Input.IsFocused);

        t.ClickIn();
        Assert.True(t.Input.IsFocused);
        Assert.True(t.F.World.UI.IsTextInputFocused);
        t.Host.Type("Titan");
        t.Host.Step();
        t.Host.Type(" Freight");
        t.Host.Step();

        Assert.Equal("Titan Freight", t.Input.Text);
        Assert.Equal("Titan Freight", t.Input.TextLabel!.Text);
        Assert.False(t.Input.PlaceholderLabel!.Enabled);
        // One report for each frame that brought text, with the whole text in it, not one for each
        // character.
        Assert.Equal(["Titan", "Titan Freight"], t.Changes);
        // The caret follows the typed text: 5 letters, a space and 7 letters.
        Assert.Equal(13, t.Input.CaretPosition);
    }

    /// <summary>
    /// The limit applies to the whole text, so with a limit of 5 "Hi" leaves room for three letters
    /// of "more". What does not fit is cut off, not refused as a whole. The accented letter is one
    /// character and counts once, and an empty second text changes nothing.
    /// </summary>
    [Theory]
    [InlineData(5, "Hello world", "more", "Hello")]
    [InlineData(5, "Hi", "more", "Himor")]
    [InlineData(0, "No limit at all,", " really", "No limit at all, really")]
    [InlineData(3, "ab\u00e9cd", "", "ab\u00e9")]
    public void TypedTextStopsAtTheMaximumLength(int max, string first, string second, string expected)
    {
        var t = new Field(max);
        t.ClickIn();
        t.Host.Type(first);
        t.Host.Step();
        t.Host.Type(second);
        t.Host.Step();

        Assert.Equal(expected, t.Input.Text);
    }

    [Fact]
    public void BackspaceDeletesOnceWhenPressedAndAgainOnEachRepeatWhileHeld()
    {
        var t = new Field();
        t.ClickIn();
        t.Host.Type("abcdef");
        t.Host.Step();

        t.Host.BeforeNextFrame(i => i.PressKey(Key.Backspace));
        t.Host.Step();
        Assert.Equal("abcde", t.Input.Text);
        t.Host.Step(); // held, no repeat this frame
        Assert.Equal("abcde", t.Input.Text);
        // Each repeat deletes one more character, so two repeats take "abcde" to "abc".
        t.Host.BeforeNextFrame(i => i.RepeatKey(Key.Backspace));
        t.Host.Step();
        t.Host.BeforeNextFrame(i => i.RepeatKey(Key.Backspace));
        t.Host.Step();
        Assert.Equal("abc", t.Input.Text);
        t.Host.BeforeNextFrame(i => i.ReleaseKey(Key.Backspace));
        t.Host.Step();

        // The caret moves; backspace and typing act at the caret.
        t.Keys(i => i.PressKey(Key.Left));
        // The caret stands between b and c. Backspace removes the b and X goes in at the same
        // place, both in one frame, giving "aXc".
        t.Keys(i => { i.PressKey(Key.Backspace); i.TypeText("X"); });
        Assert.Equal("aXc", t.Input.Text);
        t.Keys(i => i.PressKey(Key.Home));
        // At the start there is nothing before the caret, so backspace leaves the text alone,
        // while Delete removes the character after it.
        t.Keys(i => i.PressKey(Key.Backspace));
        Assert.Equal("aXc", t.Input.Text);
        t.Keys(i => i.PressKey(Key.Delete));
        Assert.Equal("Xc", t.Input.Text);
    }

    [Fact]
    public void EnterSubmitsTheTextAndEndsEditing()
    {
        var t = new Field();
        var ended = new List<string>();
        t.Input.EditEnded.AddListener(ended.Add);
        t.ClickIn();
        // Text and Enter arrive in the same frame, and the submitted text must already contain
        // what was typed.
        t.Keys(i => { i.TypeText("Nomad"); i.PressKey(Key.Enter); });

        Assert.Equal(["Nomad"], t.Submits);
        Assert.Equal(["Nomad"], ended);
        Assert.False(t.Input.IsFocused);

        // Editing has ended, so further typing is ignored and the text stays.
        t.Host.Type("x");
        t.Host.Step();
        Assert.Equal("Nomad", t.Input.Text);
    }

    [Fact]
    public void APressElsewhereOrEscapeEndsEditingWithoutSubmitting()
    {
        var t = new Field();
        t.ClickIn();
        // A press on empty screen takes the focus away; Escape does the same. Neither counts as a
        // submit.
        t.F.Click(900, 600);
        Assert.False(t.Input.IsFocused);

        t.ClickIn();
        t.Keys(i => i.PressKey(Key.Escape));
        Assert.False(t.Input.IsFocused);
        Assert.Empty(t.Submits);
    }

    [Fact]
    public void SettingTheTextFromCodeCutsItToTheLimitAndNotifiesOnlyOnChange()
    {
        var t = new Field(maxLength: 8);
        t.Input.Text = "Iron Haul Logistics";
        // Cut to 8 characters, this equals the text already held, so there is no second report.
        t.Input.Text = "Iron Haul Logistics";
        t.Input.SetTextWithoutNotify("Atlas");

        Assert.Equal(["Iron Hau"], t.Changes);
        Assert.Equal("Atlas", t.Input.Text);
        Assert.Equal("Atlas", t.Input.TextLabel!.Text);
        // Setting the text silently still updates the label and puts the caret at the end, after 5
        // characters.
        Assert.Equal(5, t.Input.CaretPosition);
    }

    [Fact]
    public void ADisabledOrHiddenFieldLosesTheFocus()
    {
        var t = new Field();
        t.ClickIn();
        // The focus goes at once, without a frame, and a click cannot give it back while the field
        // is not interactable.
        t.Input.Interactable = false;
        Assert.False(t.Input.IsFocused);
        t.ClickIn();
        Assert.False(t.Input.IsFocused);

        t.Input.Interactable = true;
        t.ClickIn();
        // The field is focused again before it is hidden. Hiding must also clear the focus that
        // the interface as a whole reports.
        t.Input.SceneObject.SetActive(false);
        Assert.False(t.F.World.UI.IsTextInputFocused);
    }
}
