using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The looks of the tutorial's text plate and hands.</summary>
public static class TutorialLook
{
    /// <summary>The sprite of a pointing hand; its fingertip is at <see cref="HandTip"/>.</summary>
    public const string HandSprite = "ui/hand";

    public static readonly Vector2 HandSize = new(120f, 120f);

    /// <summary>Where the fingertip lies in the hand's rectangle (0..1 from the bottom left).</summary>
    public static readonly Vector2 HandTip = new(0.36f, 0.96f);

    public static readonly Vector2 TextSize = new(1040f, 84f);
    public const float TextTop = 132f;
    public const float TextFontSize = 38f;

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

        Canvas canvas = UIBuild.ScreenCanvas(world, "TutorialCanvas", InterfaceLook.ReferenceResolution, 0.5f, TutorialLook.SortOrder);
        SceneObject root = canvas.SceneObject;

        UIRect textPlate = UIBuild.Rect(root, "TextPanel", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -TutorialLook.TextTop), TutorialLook.TextSize);
        var plate = textPlate.SceneObject.AddComponent<UIImage>();
        plate.Color = InterfaceLook.Panel;
        plate.CornerRadius = TutorialLook.TextSize.Y / 2f;
        plate.RaycastTarget = false;
        UILabel text = UIBuild.Label(textPlate.SceneObject, "Text", "", TutorialLook.TextFontSize);
        text.Color = InterfaceLook.Text;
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
            tutorial.upgradesPanel = canvasManager.upgradePanel;
            tutorial.upgradesPanelButton = canvasManager.upgradeButton?.Node;
            tutorial.hrPanelButton = canvasManager.hrPanelButton?.SceneObject;
            tutorial.buildingsPanelButton = canvasManager.buildingPanelButton?.SceneObject;
        }
        return tutorial;
    }

    private static Node Hand(SceneObject root, string name)
    {
        UIRect rect = UIBuild.Rect(root, name, Vector2.Zero, Vector2.Zero, TutorialLook.HandTip, Vector2.Zero, TutorialLook.HandSize);
        var image = rect.SceneObject.AddComponent<UIImage>();
        image.Sprite = TutorialLook.HandSprite;
        image.PreserveAspect = true;
        // The hand shows where to press; it never takes the press itself.
        image.RaycastTarget = false;
        return rect.Node;
    }
}
