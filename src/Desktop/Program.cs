using Quorvane.Engine;

namespace Quorvane.Desktop;

internal static class Program
{
    private static int Main(string[] args) => DesktopApp.Run(args, RegisterGame);

    /// <summary>Registers the game's levels and the services it adds to the world. Until the game has
    /// levels of its own, the demo level is shown.</summary>
    private static void RegisterGame(World world)
    {
    }
}
