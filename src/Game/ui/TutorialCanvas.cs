using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The looks of the tutorial's text plate and hands.</summary>
public static class TutorialLook
{
    /// <summary>The sprite of a pointing hand; its fingertip is at <see cref="HandTip"/>.</summary>
    public const string HandSprite = Theme.Icons.Hand;

    public static readonly Vector2 HandSize = new(128f, 128f);

    /// <summary>Where the fingertip lies in the hand's rectangle (0..1 from the bottom left).</summary>
    public static readonly Vector2 HandTip = new(0.41f, 0.86f);

    /// <summary>How far inside a button's corner the fingertip rests, canvas units.</summary>
    public const float CornerInset = 18f;

    /// <summary>The dark copy behind the white hand, a little larger, so it reads on land and on panels.</summary>
    public const float HaloScale = 1.14f;

    /// <summary>The text plate sits at the bottom middle, below the panels (the tallest leaves 110
    /// units free there) and clear of the money at the top and the dock on the right.</summary>
    public static readonly Vector2 TextSize = new(1100f, 76f);
    public const float TextBottom = 16f;
    public const float TextFontSize = Theme.TypeBody;

    /// <summary>Where the gestures are laid out from, as a fraction of the screen.</summary>
    public static readonly Vector2 GestureCentre = new(0.5f, 0.45f);

    /// <summary>Drawn over the game's interface, under the recording hand.</summary>
    public const int SortOrder = 50;
}

/// <summary>
/// Builds the help for newcomers: the help panel with its "?" button on the main canvas, and the
/// tutorial on its own screen canvas above the interface (the text plate, the two hands and the
/// <see cref="TutorialController"/>, wired to the canvas manager's buttons and panels). Meant to be
/// called inside the level's build batch, after the main canvas.
/// </summary>
public static class TutorialCanvas
{
    public static TutorialController Build(World world, SceneObject mainCanvas)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(mainCanvas);
        CanvasManager? canvasManager = mainCanvas.GetComponent<CanvasManager>();
        HelpPanel.Build(mainCanvas, canvasManager?.worldMapPanel ?? mainCanvas);
        if (canvasManager?.settingsPanel is { } settings) AddRestartRow(settings);

        Canvas canvas = UIBuild.ScreenCanvas(world, "TutorialCanvas", InterfaceLook.ReferenceResolution, 0.5f, TutorialLook.SortOrder);
        SceneObject root = canvas.SceneObject;

        var bottom = new Vector2(0.5f, 0f);
        UIRect textPlate = UIBuild.Rect(root, "TextPanel", bottom, bottom, bottom, new Vector2(0f, TutorialLook.TextBottom), TutorialLook.TextSize);
        var plate = textPlate.SceneObject.AddComponent<UIImage>();
        plate.Color = Theme.Panel;
        plate.CornerRadius = Theme.RadiusPill(TutorialLook.TextSize.Y);
        plate.RaycastTarget = false;
        UILabel text = UIBuild.Label(textPlate.SceneObject, "Text", "", TutorialLook.TextFontSize);
        text.Color = Theme.Paper;
        text.Bold = true;

        // The controller's rectangle is the centre of the gestures; the hands and the text are its
        // siblings, so the steering hint outlives it.
        UIRect centre = UIBuild.Rect(root, "Tutorial", TutorialLook.GestureCentre, TutorialLook.GestureCentre, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Node second = Hand(root, "SecondHand");
        Node first = Hand(root, "Hand");

        var tutorial = centre.SceneObject.AddComponent<TutorialController>();
        tutorial.tutorialText = text;
        tutorial.tutorialTextPanel = textPlate.Node;
        tutorial.tutorialHand = first;
        tutorial.secondTutorialHand = second;
        tutorial.tutorialCanvas = root;
        if (canvasManager is not null)
        {
            tutorial.upgradesPanel = canvasManager.upgradePanel as UpgradePanel;
            tutorial.upgradesPanelButton = canvasManager.upgradeButton?.Node;
            tutorial.hrPanelButton = canvasManager.hrPanelButton?.SceneObject;
            tutorial.buildingsPanelButton = canvasManager.buildingPanelButton?.SceneObject;
        }
        return tutorial;
    }

    private static Node Hand(SceneObject root, string name)
    {
        UIRect rect = UIBuild.Rect(root, name, Vector2.Zero, Vector2.Zero, TutorialLook.HandTip, Vector2.Zero, TutorialLook.HandSize);
        HandImage(rect.SceneObject, "Halo", Theme.Ink, TutorialLook.HaloScale);
        HandImage(rect.SceneObject, "Shape", Theme.Paper, 1f);
        return rect.Node;
    }

    private static void HandImage(SceneObject hand, string name, Color colour, float scale)
    {
        // Scaled about the fingertip, so both copies point at the same spot.
        UIRect rect = UIBuild.Rect(hand, name, Vector2.Zero, Vector2.One, TutorialLook.HandTip, Vector2.Zero, Vector2.Zero);
        rect.Node.LocalScale = new Vector3(scale, scale, 1f);
        var image = rect.SceneObject.AddComponent<UIImage>();
        image.Sprite = TutorialLook.HandSprite;
        image.Color = colour;
        image.PreserveAspect = true;
        // The hand shows where to press; it never takes the press itself.
        image.RaycastTarget = false;
    }

    /// <summary>A row in the settings panel's list, as its switches are laid out, that runs the
    /// tutorial again.</summary>
    private static void AddRestartRow(UIPanel settingsPanel)
    {
        if (settingsPanel.SceneObject.GetComponentInChildren<UIStack>(includeInactive: true) is not { } list) return;
        UIRect row = UIBuild.Rect(list.SceneObject, "RestartTutorialRow", Vector2.Zero, new Vector2(0f, 150f));
        var back = row.SceneObject.AddComponent<UIImage>();
        back.Color = Theme.PanelRaised;
        back.CornerRadius = Theme.RadiusButton;
        Label(row.SceneObject, "Title", "Tutorial", Theme.TypeHeading, Theme.Paper, new Vector2(28f, -44f), new Vector2(300f, 44f)).Bold = true;
        Label(row.SceneObject, "Description", "Run the first-minutes lesson again.", Theme.TypeCaption, Theme.TextMuted, new Vector2(28f, -94f), new Vector2(400f, 34f));

        var right = new Vector2(1f, 0.5f);
        UIButton button = HelpPanel.Button(row.SceneObject, "RestartTutorialButton", right, right, new Vector2(-28f, 0f), new Vector2(230f, 86f), "Restart", Theme.Accent);
        button.OnClick.AddListener(() => { if (button.World is { } world) TutorialRestart.Request(world); });
    }

    private static UILabel Label(SceneObject parent, string name, string text, float size, Color colour, Vector2 position, Vector2 box)
    {
        var topLeft = new Vector2(0f, 1f);
        UIRect r = UIBuild.Rect(parent, name, topLeft, topLeft, topLeft, position, box);
        var label = r.SceneObject.AddComponent<UILabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Color = colour;
        return label;
    }
}
