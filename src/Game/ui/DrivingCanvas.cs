/*
 * Holds the look constants of the driving screen and assembles two object trees from them in code:
 * the display shown during a drive and the card shown when it ends. Build makes the display first
 * and the end panel second, both as full-stretch children of the same root. Each builder creates
 * its rects, plates and labels, then adds the panel component and assigns it the parts it drives.
 * Afterwards DrivingPanel and DrivingEndPanel change the texts and visibility themselves, in
 * answer to ActionManager events and the player's state.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The sizes and texts of the driving display and the end-of-drive panel.</summary>
public static class DrivingLook
{
    public static readonly Color Backdrop = new(0.05f, 0.07f, 0.12f, 0.6f);
    public static readonly Color Action = InterfaceLook.BarFill;
    /// <summary>
    /// CardButton uses this text colour on both the Action and the Second fill, so it has to stay
    /// readable on either.
    /// </summary>
    public static readonly Color ActionText = InterfaceLook.BarBack;
    public static readonly Color Second = InterfaceLook.Money;

    public const float Margin = 36f;
    public static readonly Vector2 MoneyPlate = new(460f, 132f);
    public static readonly Vector2 AccidentPlate = new(300f, 132f);
    /// <summary>
    /// Vertical gap between the money and accident plates; it enters the accident plate's offset,
    /// so changing it moves only that plate.
    /// </summary>
    public const float PlateGap = 20f;
    public static readonly Vector2 ViewButton = new(250f, 100f);
    public static readonly Vector2 HintPlate = new(1020f, 64f);
    /// <summary>
    /// Has to hold two CardButton widths side by side: 2 * 330 = 660 of the 820.
    /// </summary>
    public static readonly Vector2 Card = new(820f, 500f);
    public static readonly Vector2 CardButton = new(330f, 104f);

    public const string PaysCaption = "THIS DRIVE PAYS";
    public const string AccidentsCaption = "ACCIDENTS";
    /// <summary>
    /// The C here and in Hint is the key DrivingPanel.OnFrame polls; change the key and both texts
    /// together.
    /// </summary>
    public const string ViewText = "VIEW  (C)";
    public const string Hint = "Drag or hold A / D to steer     C  switch view     Esc  leave the road";
    public const string DoneTitle = "Delivered!";
    public const string DoneCaption = "The drive pays";
    public const string FailTitle = "Drive failed";
    public const string FailCaption = "Too many accidents, or you left the road. No pay this time.";
    public const string ReturnText = "BACK TO MAP";
    public const string RetryText = "RETRY";
}

/// <summary>
/// Builds the driving display and the end-of-drive panel under the screen canvas and hands the display
/// to the canvas manager. Meant to be called inside the level's build batch, before the loading screen
/// so that it covers them.
/// </summary>
public static class DrivingCanvas
{
    public static void Build(SceneObject canvasRoot, CanvasManager manager)
    {
        // Only the display is handed to the manager. The end panel's return value is dropped
        // because that panel subscribes to DrivingEnded and opens itself.
        manager.drivingPanel = BuildDisplay(canvasRoot);
        BuildEndPanel(canvasRoot);
    }

    private static DrivingPanel BuildDisplay(SceneObject root)
    {
        SceneObject obj = root.CreateChild("DrivingPanel");
        obj.AddComponent<UIRect>().Stretch();

        var topLeft = new Vector2(0f, 1f);
        // Anchors and pivot share the top-left corner, so the offset is the margin inwards:
        // positive x goes right, negative y goes down.
        UIRect plate = UIBuild.Rect(obj, "MoneyPlate", topLeft, topLeft, topLeft, new Vector2(DrivingLook.Margin, -DrivingLook.Margin), DrivingLook.MoneyPlate);
        Plate(plate.SceneObject, InterfaceLook.Panel, 26f);
        UILabel caption = UIBuild.Label(plate.SceneObject, "Caption", DrivingLook.PaysCaption, 26f);
        caption.Color = InterfaceLook.Text;
        caption.Rect.SetAnchors(new Vector2(0f, 0.62f), new Vector2(1f, 0.95f));
        // Starts in the format OnSetEarningMoney compares against, so an amount that still reads
        // as zero leaves the label untouched.
        UILabel money = UIBuild.Label(plate.SceneObject, "EarningMoney", 0f.ToMoney(true), 58f);
        money.Color = InterfaceLook.Money;
        money.Bold = true;
        money.Rect.SetAnchors(new Vector2(0f, 0.05f), new Vector2(1f, 0.66f));

        // Under the money: the accidents so far of those the road allows.
        UIRect accidentPlate = UIBuild.Rect(obj, "AccidentPlate", topLeft, topLeft, topLeft,
            new Vector2(DrivingLook.Margin, -(DrivingLook.Margin + DrivingLook.MoneyPlate.Y + DrivingLook.PlateGap)), DrivingLook.AccidentPlate);
        // Taken out of raycasts so that the plate does not catch presses meant for what lies
        // behind it.
        Plate(accidentPlate.SceneObject, InterfaceLook.Panel, 26f).RaycastTarget = false;
        UILabel accidentCaption = UIBuild.Label(accidentPlate.SceneObject, "Caption", DrivingLook.AccidentsCaption, 26f);
        accidentCaption.Color = InterfaceLook.Text;
        accidentCaption.Rect.SetAnchors(new Vector2(0f, 0.62f), new Vector2(1f, 0.95f));
        // Placeholder until DrivingPanel finds the player; its remembered count starts at -1, so
        // the first look always replaces this text, for example with "0 / 7".
        UILabel accidents = UIBuild.Label(accidentPlate.SceneObject, "AccidentCount", "0", 58f);
        accidents.Color = InterfaceLook.Text;
        accidents.Bold = true;
        accidents.Rect.SetAnchors(new Vector2(0f, 0.05f), new Vector2(1f, 0.66f));

        var topRight = new Vector2(1f, 1f);
        UIRect viewRect = UIBuild.Rect(obj, "ChangeCameraButton", topRight, topRight, topRight, new Vector2(-DrivingLook.Margin, -DrivingLook.Margin), DrivingLook.ViewButton);
        UIButton view = Button(viewRect.SceneObject, InterfaceLook.Panel, DrivingLook.ViewText, InterfaceLook.Text);

        var bottom = new Vector2(0.5f, 0f);
        UIRect hint = UIBuild.Rect(obj, "Hint", bottom, bottom, bottom, new Vector2(0f, DrivingLook.Margin), DrivingLook.HintPlate);
        // A radius of half the height, 64 / 2 = 32, rounds the ends into full half circles.
        Plate(hint.SceneObject, InterfaceLook.Panel.WithAlpha(0.82f), DrivingLook.HintPlate.Y / 2f).RaycastTarget = false;
        UIBuild.Label(hint.SceneObject, "Text", DrivingLook.Hint, 28f).Color = InterfaceLook.Text;

        var panel = obj.AddComponent<DrivingPanel>();
        // These must be set before the panel's OnCreate runs: it binds the click through a null
        // check, so a button assigned later would silently do nothing.
        panel.changeCameraButton = view;
        panel.earningMoneyText = money;
        panel.accidentText = accidents;
        return panel;
    }

    private static DrivingEndPanel BuildEndPanel(SceneObject root)
    {
        SceneObject obj = root.CreateChild("DrivingEndPanel");
        obj.AddComponent<UIRect>().Stretch();
        // The backdrop takes every press, so nothing behind the panel reacts.
        obj.AddComponent<UIImage>().Color = DrivingLook.Backdrop;

        var centre = new Vector2(0.5f, 0.5f);
        UIRect card = UIBuild.Rect(obj, "Card", centre, centre, centre, Vector2.Zero, DrivingLook.Card);
        Plate(card.SceneObject, InterfaceLook.Panel, 32f);

        // Both contents fill the same card and lie on top of each other; DrivingEndPanel hides
        // both at creation and then shows the one that fits the outcome.
        SceneObject done = Content(card.SceneObject, "ComplatePanel", DrivingLook.DoneTitle, DrivingLook.DoneCaption);
        UILabel earned = UIBuild.Label(done, "EarnedMoney", 0f.ToMoney(true), 96f);
        earned.Color = InterfaceLook.Money;
        earned.Bold = true;
        // This band ends at 0.36 * 500 = 180 above the card's bottom, clear of the buttons, whose
        // tops are at 40 + 104 = 144.
        earned.Rect.SetAnchors(new Vector2(0f, 0.36f), new Vector2(1f, 0.6f));
        UIButton doneReturn = CardButton(done, "ComplateReturnMapButton", 0.5f, DrivingLook.Action, DrivingLook.ReturnText);

        SceneObject fail = Content(card.SceneObject, "FailPanel", DrivingLook.FailTitle, DrivingLook.FailCaption);
        // Centres at 0.27 and 0.73 of 820 are 221.4 and 598.6; with buttons 330 wide that leaves
        // about 47 between them and 56 to each card edge.
        UIButton retry = CardButton(fail, "RetryButton", 0.27f, DrivingLook.Second, DrivingLook.RetryText);
        UIButton failReturn = CardButton(fail, "FailReturnMapButton", 0.73f, DrivingLook.Action, DrivingLook.ReturnText);

        var panel = obj.AddComponent<DrivingEndPanel>();
        // As with the display, OnCreate reads these fields to hide the contents and bind the three
        // buttons, and skips any that are null without an error.
        panel.complatePanel = done;
        panel.failPanel = fail;
        panel.earnedMoneyText = earned;
        panel.complateReturnMapButton = doneReturn;
        panel.retryButton = retry;
        panel.failReturnMapButton = failReturn;
        return panel;
    }

    private static SceneObject Content(SceneObject card, string name, string title, string caption)
    {
        SceneObject content = card.CreateChild(name);
        content.AddComponent<UIRect>().Stretch();
        UILabel heading = UIBuild.Label(content, "Title", title, 72f);
        heading.Color = InterfaceLook.Text;
        heading.Bold = true;
        heading.Rect.SetAnchors(new Vector2(0f, 0.74f), new Vector2(1f, 0.94f));
        UILabel text = UIBuild.Label(content, "Caption", caption, 32f);
        text.Color = InterfaceLook.Text;
        // The band is 0.84 * 820 = 688.8 wide, and the failure caption is a long sentence pair
        // that needs to break within it.
        text.WordWrap = true;
        text.Rect.SetAnchors(new Vector2(0.08f, 0.56f), new Vector2(0.92f, 0.74f));
        return content;
    }

    private static UIButton CardButton(SceneObject content, string name, float x, Color color, string text)
    {
        // Both anchors sit on one point, so the button keeps its fixed size; the bottom-centre
        // pivot makes x its middle and 0.08 its lower edge.
        var at = new Vector2(x, 0.08f);
        UIRect rect = UIBuild.Rect(content, name, at, at, new Vector2(0.5f, 0f), Vector2.Zero, DrivingLook.CardButton);
        return Button(rect.SceneObject, color, text, DrivingLook.ActionText);
    }

    private static UIButton Button(SceneObject obj, Color color, string text, Color textColor)
    {
        // Expects an object that already has its rect, as both callers get from UIBuild.Rect.
        Plate(obj, color, 24f);
        UIButton button = obj.AddComponent<UIButton>();
        UILabel label = UIBuild.Label(obj, "Label", text, 36f);
        label.Color = textColor;
        label.Bold = true;
        return button;
    }

    /// <summary>
    /// Returns the image so that a caller can adjust it further, as the accident and hint plates do
    /// with RaycastTarget.
    /// </summary>
    private static UIImage Plate(SceneObject obj, Color color, float radius)
    {
        var image = obj.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }
}
