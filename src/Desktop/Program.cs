using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Desktop;

internal static class Program
{
    private static int Main(string[] args) => DesktopApp.Run(args, RegisterGame);

    /// <summary>Registers the game's levels: the start-up level, which loads "Main".</summary>
    private static void RegisterGame(World world)
    {
        StartupLevel.Register(world);
        MainLevel.Register(world);
    }
}
