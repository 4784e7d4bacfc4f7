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

    /// <summary>(heading, text) of each section, in order.</summary>
    public static readonly (string Heading, string Text)[] Sections =
    [
        ("Earn", "Your trucks carry loads between the states you own and are paid for every mile of the trip."),
        ("Buy states", "Click a state that borders one of yours: its price is shown on it. Unlock Canada and Mexico with the button on the country."),
        ("Upgrades", "More trucks, faster trucks and bigger loads."),
        ("Staff", "Hire assistants, managers and repairmen."),
        ("Buildings", "Your head office, gas stations for quicker refuelling and garages for quicker repairs."),
        ("Settings", "Sound and vibration on or off."),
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
        var middle = new Vector2(0.5f, 0.5f);
        UIRect rect = UIBuild.Rect(canvasRoot, "HelpPanel", middle, middle, middle, Vector2.Zero, HelpLook.PanelSize);
        var plate = rect.SceneObject.AddComponent<UIImage>();
        plate.Color = InterfaceLook.Panel;
        plate.CornerRadius = HelpLook.Radius;

        var top = new Vector2(0.5f, 1f);
        UIRect titleArea = UIBuild.Rect(rect.SceneObject, "Title", top, top, top, new Vector2(0f, -HelpLook.Padding), new Vector2(HelpLook.PanelSize.X - 2f * HelpLook.Padding, HelpLook.TitleHeight));
        UILabel title = UIBuild.Label(titleArea.SceneObject, "Text", Title, HelpLook.TitleFontSize);
        title.Color = InterfaceLook.Money;
        title.Bold = true;

        float y = -HelpLook.Padding - HelpLook.TitleHeight - HelpLook.Gap;
        float bodyWidth = HelpLook.PanelSize.X - 2f * HelpLook.Padding - HelpLook.HeadingWidth;
        foreach ((string heading, string text) in Sections)
        {
            float height = HelpLook.RowHeight(text);
            var topLeft = new Vector2(0f, 1f);
            UIRect row = UIBuild.Rect(rect.SceneObject, "Section_" + heading, topLeft, topLeft, topLeft, new Vector2(HelpLook.Padding, y), new Vector2(HelpLook.PanelSize.X - 2f * HelpLook.Padding, height));
            UIRect headArea = UIBuild.Rect(row.SceneObject, "Heading", topLeft, topLeft, topLeft, Vector2.Zero, new Vector2(HelpLook.HeadingWidth, HelpLook.LineHeight));
            UILabel head = UIBuild.Label(headArea.SceneObject, "Text", heading, HelpLook.FontSize, TextAlignment.MiddleLeft);
            head.Color = InterfaceLook.Money;
            head.Bold = true;
            UIRect bodyArea = UIBuild.Rect(row.SceneObject, "Body", topLeft, topLeft, topLeft, new Vector2(HelpLook.HeadingWidth, 0f), new Vector2(bodyWidth, height));
            UILabel body = UIBuild.Label(bodyArea.SceneObject, "Text", text, HelpLook.FontSize, TextAlignment.UpperLeft);
            body.Color = InterfaceLook.Text;
            body.WordWrap = true;
            y -= height + HelpLook.Gap;
        }

        var bottom = new Vector2(0.5f, 0f);
        UIButton restart = Button(rect.SceneObject, "RestartTutorialButton", bottom, new Vector2(-HelpLook.ButtonSize.X / 2f - HelpLook.Gap, HelpLook.Padding), HelpLook.ButtonSize, RestartText, InterfaceLook.BarFill);
        UIButton close = Button(rect.SceneObject, "CloseButton", bottom, new Vector2(HelpLook.ButtonSize.X / 2f + HelpLook.Gap, HelpLook.Padding), HelpLook.ButtonSize, "Close", InterfaceLook.BarBack);

        var panel = rect.SceneObject.AddComponent<HelpPanel>();
        panel.closeButton = close;
        panel.restartTutorialButton = restart;
        rect.Node.LocalScale = Vector3.Zero;
        // Created when first opened, so it joins the canvas manager's panels then.
        rect.SceneObject.SetActive(false);

        var topLeftCorner = new Vector2(0f, 1f);
        UIButton help = Button(buttonParent, "HelpButton", topLeftCorner, new Vector2(HelpLook.ButtonMargin, -HelpLook.ButtonMargin), new Vector2(HelpLook.HelpButtonSize), "?", InterfaceLook.Panel);
        help.GetComponent<UIRect>()!.Pivot = topLeftCorner;
        help.GetComponent<UIImage>()!.CornerRadius = HelpLook.HelpButtonSize / 2f;
        UILabel? mark = help.SceneObject.GetComponentInChildren<UILabel>();
        if (mark is not null) mark.FontSize = HelpLook.TitleFontSize;
        help.SceneObject.AddComponent<HelpButton>().helpPanel = panel;
        return panel;
    }

    private static UIButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, Color colour)
    {
        UIRect rect = UIBuild.Rect(parent, name, anchor, anchor, new Vector2(0.5f, 0f), position, size);
        var image = rect.SceneObject.AddComponent<UIImage>();
        image.Color = colour;
        image.CornerRadius = size.Y / 2f;
        var button = rect.SceneObject.AddComponent<UIButton>();
        UILabel label = UIBuild.Label(rect.SceneObject, "Label", text, HelpLook.FontSize);
        label.Color = InterfaceLook.Text;
        label.Bold = true;
        return button;
    }
}

/// <summary>Sizes of the help panel, in canvas units of the 1920 x 1080 reference.</summary>
public static class HelpLook
{
    public static readonly Vector2 PanelSize = new(1180f, 820f);
    public const float Radius = 36f;
    public const float Padding = 44f;
    public const float Gap = 14f;
    public const float TitleHeight = 64f;
    public const float TitleFontSize = 48f;
    public const float FontSize = 28f;
    public const float LineHeight = 36f;
    public const float HeadingWidth = 210f;
    /// <summary>Characters of body text that fit on one line, to size the rows.</summary>
    public const int CharactersPerLine = 66;
    public static readonly Vector2 ButtonSize = new(360f, 76f);
    public const float HelpButtonSize = 84f;
    public const float ButtonMargin = 24f;

    public static float RowHeight(string text) => LineHeight * MathF.Max(1f, MathF.Ceiling(text.Length / (float)CharactersPerLine));
}
