using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A short "how to play" for a player who skipped or finished the tutorial: how money is earned, how
/// states are bought, what the four panels sell and the controls, with a button that runs the tutorial
/// again. Opened by the "?" button or F1 (<see cref="HelpButton"/>).
/// </summary>
public sealed class HelpPanel : UIPanel
{
    public const string Title = "How to play";
    public const string RestartText = "Restart tutorial";
    public const string Subtitle = "Money, states, panels and controls";

    /// <summary>(heading, text) of each section, in order.</summary>
    public static readonly (string Heading, string Text)[] Sections =
    [
        ("Earn", "Your trucks carry loads between the states you own and are paid for every mile of the trip."),
        ("Buy states", "Click a state that borders one of yours: its price is shown on it. Unlock Canada and Mexico with the button on the country."),
        ("Upgrades", "More trucks, faster trucks and bigger loads."),
        ("Staff", "Hire assistants, managers and repairmen."),
        ("Buildings", "Your head office, gas stations for quicker refuelling and garages for quicker repairs."),
        ("Settings", "Sound and vibration on or off, and the tutorial once more."),
        ("Controls", "Click a state to buy it. Drag the map or use W/A/S/D and the arrow keys to pan; scroll the mouse wheel towards a place, or press + and −, to zoom. Hold the mouse button on a loaded truck to drive it; drag or use A/D to steer. F1 opens this help."),
    ];

    public UIButton? restartTutorialButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        restartTutorialButton?.OnClick.AddListener(RestartTutorial);
    }

    /// <summary>Runs the tutorial again from its first lesson the player has not had (the level reloads).</summary>
    public void RestartTutorial() => TutorialRestart.Request(W);

    /// <summary>Opens the panel, or closes it when it is open.</summary>
    public void Toggle() => PanelActive(!active, false, true, 0f);

    /// <summary>Builds the closed panel and its "?" button under <paramref name="canvasRoot"/> (the main
    /// canvas), the button on <paramref name="buttonParent"/> (the map overlay, so it goes with the map).</summary>
    public static HelpPanel Build(SceneObject canvasRoot, SceneObject buttonParent)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        ArgumentNullException.ThrowIfNull(buttonParent);
        // The same frame as the upgrades, personnel and buildings panels: header band, title, round close.
        SceneObject body = MainCanvas.Frame(canvasRoot, "HelpPanel", HelpLook.PanelSize, null, Title, out UIButton close, out UILabel subtitle);
        subtitle.Text = Subtitle;
        SceneObject panelObject = body.Node.Parent!.SceneObject;

        var topLeft = new Vector2(0f, 1f);
        float y = -Theme.PanelPadding;
        float rowWidth = HelpLook.PanelSize.X - 2f * Theme.PanelPadding;
        float bodyWidth = rowWidth - HelpLook.HeadingWidth;
        foreach ((string heading, string text) in Sections)
        {
            float height = HelpLook.RowHeight(text);
            UIRect row = UIBuild.Rect(body, "Section_" + heading, topLeft, topLeft, topLeft, new Vector2(Theme.PanelPadding, y), new Vector2(rowWidth, height));
            UIRect headArea = UIBuild.Rect(row.SceneObject, "Heading", topLeft, topLeft, topLeft, Vector2.Zero, new Vector2(HelpLook.HeadingWidth, HelpLook.LineHeight));
            UILabel head = UIBuild.Label(headArea.SceneObject, "Text", heading, HelpLook.FontSize, TextAlignment.UpperLeft);
            head.Color = Theme.Money;
            head.Bold = true;
            UIRect bodyArea = UIBuild.Rect(row.SceneObject, "Body", topLeft, topLeft, topLeft, new Vector2(HelpLook.HeadingWidth, 0f), new Vector2(bodyWidth, height));
            UILabel words = UIBuild.Label(bodyArea.SceneObject, "Text", text, HelpLook.FontSize, TextAlignment.UpperLeft);
            words.Color = Theme.Paper;
            words.WordWrap = true;
            y -= height + Theme.RowSpacing;
        }

        var bottom = new Vector2(0.5f, 0f);
        UIButton restart = Button(body, "RestartTutorialButton", bottom, new Vector2(0f, Theme.PanelPadding), HelpLook.ButtonSize, RestartText, Theme.Accent);

        var panel = panelObject.AddComponent<HelpPanel>();
        panel.closeButton = close;
        panel.restartTutorialButton = restart;
        panelObject.Node.LocalScale = Vector3.Zero;
        // Created when first opened, so it joins the canvas manager's panels then.
        panelObject.SetActive(false);

        var topLeftCorner = new Vector2(0f, 1f);
        UIButton help = Button(buttonParent, "HelpButton", topLeftCorner, topLeftCorner, new Vector2(HelpLook.ButtonMargin, -HelpLook.ButtonMargin), new Vector2(HelpLook.HelpButtonSize), "?", Theme.Panel);
        help.GetComponent<UIImage>()!.CornerRadius = HelpLook.HelpButtonSize / 2f;
        UILabel? mark = help.SceneObject.GetComponentInChildren<UILabel>();
        if (mark is not null) mark.FontSize = HelpLook.TitleFontSize;
        help.SceneObject.AddComponent<HelpButton>().helpPanel = panel;
        return panel;
    }

    private static UIButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, Color colour) =>
        Button(parent, name, anchor, new Vector2(0.5f, 0f), position, size, text, colour);

    /// <summary>A rounded button with a bold caption, in the theme's type and radius.</summary>
    internal static UIButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, string text, Color colour)
    {
        UIRect rect = UIBuild.Rect(parent, name, anchor, anchor, pivot, position, size);
        var image = rect.SceneObject.AddComponent<UIImage>();
        image.Color = colour;
        image.CornerRadius = Theme.RadiusButton;
        var button = rect.SceneObject.AddComponent<UIButton>();
        UILabel label = UIBuild.Label(rect.SceneObject, "Label", text, Theme.TypeBody);
        label.Color = Theme.Paper;
        label.Bold = true;
        return button;
    }
}

/// <summary>Sizes of the help panel, in canvas units of the 1920 x 1080 reference.</summary>
public static class HelpLook
{
    public static readonly Vector2 PanelSize = new(1220f, 720f);
    public const float TitleFontSize = Theme.TypeTitle;
    public const float FontSize = Theme.TypeSmall;
    public const float LineHeight = 34f;
    public const float HeadingWidth = 220f;
    /// <summary>Characters of body text that surely fit on one line of the body column (the font's
    /// average advance is about a third of its size; a little more is counted), to size the rows.</summary>
    public const int CharactersPerLine = 96;
    public static readonly Vector2 ButtonSize = new(380f, Theme.ButtonHeight);
    public const float HelpButtonSize = 84f;
    public const float ButtonMargin = Theme.Space3;

    /// <summary>The height of a section: its lines as the text wraps at word breaks, so that a text just
    /// short of two lines gets one line's room and the gaps between sections stay even.</summary>
    public static float RowHeight(string text) => LineHeight * WrappedLines(text, CharactersPerLine);

    public static int WrappedLines(string text, int perLine)
    {
        int lines = 1, used = 0;
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int need = used == 0 ? word.Length : used + 1 + word.Length;
            if (need <= perLine || used == 0) used = need;
            else { lines++; used = word.Length; }
        }
        return lines;
    }
}
