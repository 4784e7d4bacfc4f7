using System.Collections;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The start-up gate: loads the playable level as soon as the economy is in, and listens meanwhile for
/// the publisher's analytics to finish starting (which does not hold the level back).
/// </summary>
public sealed class VelquinSDKInitializer : Component
{
    /// <summary>The level loaded once the economy is in.</summary>
    public const string MainLevel = nameof(SceneType.Main);

    /// <summary>The analytics checkpoint raised when the company gets a truck.</summary>
    public const string NewTruckCheckpoint = "New Truck!";

    /// <summary>The analytics checkpoint raised when a state is opened.</summary>
    public const string NewStateCheckpoint = "New State Activated!";

    private static readonly WaitSeconds Poll = new(0.02f);

    public EconomyManager? economyManager;

    [NotCloned] private Action? initializedHandler;
    [NotCloned] private bool listening;
    [NotCloned] private bool mainRequested;

    /// <summary>True once the gate has asked for "Main" (it does so once).</summary>
    public bool MainRequested => mainRequested;

    protected override void OnCreate() => StartRoutine(StartUp());

    protected override void OnDisable()
    {
        if (!listening || World is not { } world) return;
        world.Services.Analytics.Initialized -= initializedHandler;
        listening = false;
    }

    /// <summary>The analytics' initialised handler; the game needs nothing from it.</summary>
    public void OnVelquindoInitialized()
    {
    }

    private bool EconomyIn()
    {
        // A configured manager that turned out to be a second one (and removed itself) hands over to the first.
        if (economyManager is null || economyManager.IsDestroyed) economyManager = W.FindComponent<EconomyManager>();
        return economyManager is not null && economyManager.RemooteDataReaded;
    }

    private IEnumerator StartUp()
    {
        IAnalyticsSink sdk = W.Services.Analytics;
        if (!sdk.IsInitialized)
        {
            initializedHandler ??= OnVelquindoInitialized;
            sdk.Initialized += initializedHandler;
            listening = true;
            // On a phone the SDK starts itself with the app; here the host may not have started it yet.
            sdk.Initialize();
        }

        // Never load from inside the start-up level's own construction: from the first frame on, a load
        // waits for the end of the frame, after every start-up component has had its first step.
        yield return null;
        while (!EconomyIn()) yield return Poll;
        mainRequested = true;
        W.LoadLevel(MainLevel);
    }
}
