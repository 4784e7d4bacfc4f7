using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Delayed calls. Each runs as a routine of the manager registry's component, so a level reload drops
/// the pending ones without calling them.
/// </summary>
public sealed class Run
{
    private Run()
    {
    }

    /// <summary>Calls <paramref name="aAction"/> once, <paramref name="aDelay"/> seconds of game time
    /// later, and never in the same frame (a zero delay waits for a later frame). The handle has no
    /// operations.</summary>
    public static Run After(float aDelay, Action? aAction)
    {
        if (World.Current is null) Log.Error("Run", "A delayed call was asked for with no world running; it is dropped.");
        else VornManagers.Instance.CallAfter(aDelay, aAction);
        return Handle;
    }

    // Handles have no state: one serves every call, so a delayed call allocates nothing.
    private static readonly Run Handle = new();
}
