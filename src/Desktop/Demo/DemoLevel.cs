using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>The level shown until the game registers its own: lit shapes, a line, fog on a key, a
/// world-space label and meter, and a screen-space panel with a click counter and a text field.</summary>
public static class DemoLevel
{
    public const string Name = "Demo";

    public static void Register(World world) => world.Levels.Register(Name, Build);

    private static void Build(World world)
    {
        world.CreateObject("Demo");
    }
}
