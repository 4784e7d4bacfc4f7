/*
 * Builds the demo level's two interface parts, a meter standing in the world and a panel on the
 * screen. Build, in the other part of this class, calls BuildWorldMeter and then BuildInterface as
 * its last steps. Both create their elements through UIBuild and then hand references to the
 * components that work on them: DemoMeter moves the fill each frame, and DemoClickCounter rewrites
 * the button's caption when OnClick fires.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Desktop;

public static partial class DemoLevel
{
    /// <summary>A screen-space panel: a title, a button that counts its clicks, a text field that echoes
    /// what is typed, and a hint for the keys.</summary>
    static partial void BuildInterface(World world)
    {
        Canvas canvas = UIBuild.ScreenCanvas(world, "Interface", new Vector2(1280, 720));
        SceneObject root = canvas.SceneObject;

        // 420 + 276 = 696 leaves 24 of the canvas's 720 units, the same margin as at the side.
        UIImage panel = UIBuild.Image(root, "Panel", new Vector2(24, 420), new Vector2(360, 276), new Color(0.12f, 0.14f, 0.2f, 0.88f));
        panel.CornerRadius = 18;
        UILabel title = UIBuild.Label(panel.SceneObject, "Title", "Demo panel", 30, TextAlignment.UpperCenter);
        title.Color = Color.White;
        title.Rect.AnchoredPosition = new Vector2(0, -14);

        // The caption has to match the text Count writes, because the counter does not touch the
        // label before the first click.
        UIButton button = UIBuild.Button(panel.SceneObject, "Button", new Vector2(30, 150), new Vector2(300, 62), new Color(0.98f, 0.62f, 0.2f), "Clicks: 0");
        // The mark only silences the compiler: a button object without an image would throw here.
        button.GetComponent<UIImage>()!.CornerRadius = 14;
        var counter = button.SceneObject.AddComponent<DemoClickCounter>();
        counter.label = button.SceneObject.GetComponentInChildren<UILabel>();
        button.OnClick.AddListener(counter.Count);

        UIImage field = UIBuild.Image(panel.SceneObject, "Field", new Vector2(30, 70), new Vector2(300, 56), Color.White);
        field.CornerRadius = 10;
        var input = field.SceneObject.AddComponent<UITextInput>();
        UILabel typed = UIBuild.Label(field.SceneObject, "Text", "", 26, TextAlignment.MiddleLeft);
        typed.Color = new Color(0.1f, 0.1f, 0.12f);
        typed.Rect.SizeDelta = new Vector2(-24, 0);
        // Same size, alignment and inset as the typed label, so the text appears where the
        // placeholder stood.
        UILabel placeholder = UIBuild.Label(field.SceneObject, "Placeholder", "Type a company name…", 26, TextAlignment.MiddleLeft);
        placeholder.Color = new Color(0.55f, 0.55f, 0.6f);
        placeholder.Rect.SizeDelta = new Vector2(-24, 0);
        input.TextLabel = typed;
        input.PlaceholderLabel = placeholder;
        input.MaxLength = 24;

        UILabel hint = UIBuild.Label(panel.SceneObject, "Hint", "F: fog  ·  F11: fullscreen  ·  F12: screenshot", 18, TextAlignment.LowerCenter);
        hint.Color = new Color(0.8f, 0.84f, 0.9f);
        hint.Rect.AnchoredPosition = new Vector2(0, 16);
    }

    /// <summary>A meter on a world-space canvas over the box: a dark rounded back and a fill that grows.</summary>
    static partial void BuildWorldMeter(SceneObject root, Vector3 at)
    {
        Canvas canvas = UIBuild.WorldCanvas(root, "Meter", new Vector2(160, 34), 0.01f);
        canvas.Node.LocalPosition = at;
        UIImage back = UIBuild.Image(canvas.SceneObject, "Back", Vector2.Zero, new Vector2(160, 34), new Color(0.1f, 0.1f, 0.12f));
        back.Rect.Stretch();
        // Inset by 5 on each side of the back: 160 - 10 = 150 and 34 - 10 = 24.
        UIImage fill = UIBuild.Image(canvas.SceneObject, "Fill", new Vector2(5, 5), new Vector2(150, 24), new Color(0.3f, 0.9f, 0.4f));
        fill.FillMethod = ImageFillMethod.Horizontal;
        // DemoMeter keeps its progress in FillAmount itself, so this is where the first run
        // starts.
        fill.FillAmount = 0;
        UILabel label = UIBuild.Label(canvas.SceneObject, "Label", "Fuel", 22);
        label.Color = Color.White;
        // Assigning after the component is added is fine, as DemoMeter skips frames while fill is
        // null.
        canvas.SceneObject.AddComponent<DemoMeter>().fill = fill;
    }
}

/// <summary>Counts the clicks of its button and shows them on the button's label.</summary>
public sealed class DemoClickCounter : Component
{
    /// <summary>
    /// May stay null; clicks are then counted without being shown.
    /// </summary>
    public UILabel? label;

    public int Clicks { get; private set; }

    public void Count()
    {
        // Raised before the text is written, so the first click shows "Clicks: 1".
        Clicks++;
        if (label is not null) label.Text = "Clicks: " + Clicks;
    }
}
