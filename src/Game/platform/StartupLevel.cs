/*
 * Builds the start-up scene in code and leaves the running to the components it places there.
 * Register files Build under the level's name, and Build creates the screen first, then the
 * objects that use it. References run one way through public fields: the gate holds the economy
 * manager, which holds the connection panel, which holds its two cards and the retry button.
 * Nothing is kept here between builds.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The first level of a run: the connection-check screen, the economy download, the start-up gate that
/// loads "Main" once the economy is in, and the daily reminders.
/// </summary>
public static class StartupLevel
{
    public const string Name = "Startup";

    /// <summary>The screen's design size; the canvas scales it to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    private static readonly Color Backdrop = new(0.11f, 0.16f, 0.24f);
    private static readonly Color Card = new(0.96f, 0.97f, 0.99f);
    private static readonly Color Accent = new(0.98f, 0.69f, 0.16f);
    private static readonly Color Ink = new(0.13f, 0.15f, 0.2f);

    /// <summary>Registers the level under <see cref="Name"/>.</summary>
    public static void Register(World world) => world.Levels.Register(Name, Build);

    public static void Build(World world)
    {
        Canvas canvas = UIBuild.ScreenCanvas(world, "StartupScreen", ReferenceResolution);
        SceneObject screen = canvas.SceneObject;
        UIImage backdrop = UIBuild.Rect(screen, "Backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UIImage>();
        backdrop.Color = Backdrop;
        UILabel title = UIBuild.Label(backdrop.SceneObject, "Title", "QUORVANE", 96f);
        title.Color = Accent;
        title.SceneObject.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 260);

        // This object spans the screen and has no image of its own; it only parents the two cards
        // that the panel component is given below.
        SceneObject panelObject = UIBuild.Rect(screen, nameof(ConnectionCheckPanel), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        UIImage loading = Centered(panelObject, "LoadingImage", new Vector2(640, 180));
        UIBuild.Label(loading.SceneObject, "Text", "Loading the economy...", 44f).Color = Ink;
        UIImage lost = Centered(panelObject, "ConnectionLostImage", new Vector2(760, 340));
        UILabel lostText = UIBuild.Label(lost.SceneObject, "Text", "No connection to the internet", 44f);
        lostText.Color = Ink;
        lostText.SceneObject.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 70);
        UIButton retry = UIBuild.Button(lost.SceneObject, "TryConnectButton", new Vector2(230, 50), new Vector2(300, 100), Accent, "Try again");

        var panel = panelObject.AddComponent<ConnectionCheckPanel>();
        panel.loadingImage = loading;
        panel.connectionLostImage = lost;
        panel.tryConnectButton = retry;

        var economy = world.CreateObject(nameof(EconomyManager)).AddComponent<EconomyManager>();
        economy.connectionCheckPanel = panel;

        // Filling the field after adding the component is in time, because the gate's routine
        // yields one frame before it first reads it.
        var gate = world.CreateObject(nameof(VelquinSDKInitializer)).AddComponent<VelquinSDKInitializer>();
        gate.economyManager = economy;

        // Needs no wiring: it schedules the reminders from its own start step, and the gate does
        // not wait for it.
        world.CreateObject(nameof(NotificationController)).AddComponent<NotificationController>();
    }

    /// <summary>
    /// Anchors and pivot all sit at the middle, so the size given is the card's own: 640 by 180 on
    /// the 1920 by 1080 design leaves 640 units on either side and 450 above and below.
    /// </summary>
    private static UIImage Centered(SceneObject parent, string name, Vector2 size)
    {
        var half = new Vector2(0.5f, 0.5f);
        UIImage image = UIBuild.Rect(parent, name, half, half, half, Vector2.Zero, size).SceneObject.AddComponent<UIImage>();
        image.Color = Card;
        image.CornerRadius = 24f;
        return image;
    }
}
