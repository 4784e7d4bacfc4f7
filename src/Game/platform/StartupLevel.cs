using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The first level of a run: the connection-check screen, the economy download, the start-up gate that
/// loads "Main" once the economy is in, and the daily reminders.
/// </summary>
public static class StartupLevel
{
    public const string Name = "Startup";

    /// <summary>Registers the level under <see cref="Name"/>.</summary>
    public static void Register(World world) => world.Levels.Register(Name, Build);

    public static void Build(World world)
    {
        SceneObject screen = world.CreateObject("StartupScreen");
        SceneObject panelObject = screen.CreateChild("ConnectionCheckPanel");
        SceneObject loading = panelObject.CreateChild("LoadingImage");
        SceneObject lost = panelObject.CreateChild("ConnectionLostImage");
        SceneObject retry = lost.CreateChild("TryConnectButton");
        var panel = panelObject.AddComponent<ConnectionCheckPanel>();
        panel.loadingImage = loading;
        panel.connectionLostImage = lost;
        panel.tryConnectButton = retry;

        var economy = world.CreateObject(nameof(EconomyManager)).AddComponent<EconomyManager>();
        economy.connectionCheckPanel = panel;

        var gate = world.CreateObject(nameof(VelquinSDKInitializer)).AddComponent<VelquinSDKInitializer>();
        gate.economyManager = economy;

        world.CreateObject(nameof(NotificationController)).AddComponent<NotificationController>();
    }
}
