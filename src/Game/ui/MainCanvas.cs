/*
 * Holds the look of the basic screen interface and builds the level's canvas from it. Build
 * creates the root with its canvas manager, then has helpers add the money label, the panels, the
 * driving controls and the loading screen, storing the money label, overlay and loading screen in
 * the manager's fields. The order of those calls matters, since later children of the root lie
 * over earlier ones.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The looks of the screen interface, in one place.</summary>
public static class InterfaceLook
{
    public static readonly Color Panel = Color.FromHex("#2B2D42");
    public static readonly Color Text = Color.FromHex("#FFFFFF");
    public static readonly Color Money = Color.FromHex("#FFD166");
    public static readonly Color Cover = Color.FromHex("#1D3557");
    public static readonly Color BarBack = Color.FromHex("#14213D");
    public static readonly Color BarFill = Color.FromHex("#2A9D8F");

    /// <summary>
    /// Sizes and margins here are in units of this resolution; at 1280x720 one unit is two thirds
    /// of a pixel.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);
    public static readonly Vector2 MoneySize = new(380f, 86f);
    public const float MoneyTopMargin = 24f;
    public const float MoneyFontSize = 46f;
    public static readonly Vector2 BarSize = new(720f, 36f);
}

/// <summary>
/// Builds the level's screen canvas: the canvas manager, the map overlay, the money label at the top
/// and the loading screen over everything. Meant to be called inside the level's build batch.
/// </summary>
public static partial class MainCanvas
{
    /// <summary>
    /// Throws on a null world before any object is made, so a failed call leaves nothing behind.
    /// Returns the canvas root.
    /// </summary>
    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("Canvas");
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = InterfaceLook.ReferenceResolution;
        // Weighs width and height equally when the window's shape differs from the reference 16:9.
        canvas.MatchWidthOrHeight = 0.5f;
        var manager = root.AddComponent<CanvasManager>();

        // Fills the canvas and holds the money label, so switching this one object off hides the
        // label too.
        SceneObject overlay = root.CreateChild("WorldMapPanel");
        overlay.AddComponent<UIRect>().Stretch();
        manager.worldMapPanel = overlay;

        manager.moneyText = BuildMoney(overlay);
        BuildPanels(world, root, overlay, manager);
        DrivingCanvas.Build(root, manager);
        // Built last so that it covers the panels and the driving controls.
        manager.loadingScreen = BuildLoadingScreen(root);
        return root;
    }

    private static UILabel BuildMoney(SceneObject overlay)
    {
        var top = new Vector2(0.5f, 1f);
        // Anchors and pivot are the top centre and y points up, so the negative offset places the
        // plate 24 units below the screen's top edge.
        UIRect area = UIBuild.Rect(overlay, "MoneyArea", top, top, top, new Vector2(0f, -InterfaceLook.MoneyTopMargin), InterfaceLook.MoneySize);
        var plate = area.SceneObject.AddComponent<UIImage>();
        plate.Color = InterfaceLook.Panel;
        plate.CornerRadius = InterfaceLook.MoneySize.Y / 2f;
        // Zero goes through the money formatter, so the label already has the right form before a
        // real amount is written.
        UILabel label = UIBuild.Label(area.SceneObject, "MoneyText", 0f.ToMoney(true), InterfaceLook.MoneyFontSize);
        label.Color = InterfaceLook.Money;
        label.Bold = true;
        return label;
    }

    private static LoadingScreen BuildLoadingScreen(SceneObject root)
    {
        SceneObject obj = root.CreateChild("LoadingScreen");
        obj.AddComponent<UIRect>().Stretch();
        var cover = obj.AddComponent<UIImage>();
        cover.Color = InterfaceLook.Cover;

        UILabel title = UIBuild.Label(obj, "Title", "Quorvane", 96f);
        title.Color = InterfaceLook.Text;
        title.Bold = true;
        // Spans the full width, between 55 and 75 percent of the height, clear of the bar centred
        // at 35 percent.
        title.Rect.SetAnchors(new Vector2(0f, 0.55f), new Vector2(1f, 0.75f));

        var middle = new Vector2(0.5f, 0.35f);
        UIRect bar = UIBuild.Rect(obj, "Bar", middle, middle, new Vector2(0.5f, 0.5f), Vector2.Zero, InterfaceLook.BarSize);
        var back = bar.SceneObject.AddComponent<UIImage>();
        back.Color = InterfaceLook.BarBack;
        back.CornerRadius = InterfaceLook.BarSize.Y / 2f;

        // Stretched over the whole bar and revealed by its fill amount, not by its width: 0.5
        // would show 360 of the 720 units. It starts empty, and the loading screen component
        // receives the image to drive it.
        SceneObject fillObject = bar.SceneObject.CreateChild("Fill");
        fillObject.AddComponent<UIRect>().Stretch();
        var fill = fillObject.AddComponent<UIImage>();
        fill.Color = InterfaceLook.BarFill;
        fill.CornerRadius = InterfaceLook.BarSize.Y / 2f;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;

        var screen = obj.AddComponent<LoadingScreen>();
        screen.fillingImage = fill;
        // The canvas manager shows it when created and starts the first fill.
        obj.SetActive(false);
        return screen;
    }
}
