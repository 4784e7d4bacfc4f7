using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The game-running flag and its start event, and level navigation. Frame handlers test
/// <see cref="ExecuteGame"/> and do nothing while it is false.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    /// <summary>The level that next level and restart reload.</summary>
    public const string MainLevel = nameof(SceneType.Main);

    private bool executeGame;

    [NotCloned]
    private bool restartPending;

    /// <summary>Raised by the loading screen when it completes while the game is not running yet.
    /// <see cref="Init"/> is its first entry.</summary>
    [field: NotCloned]
    public Channel GameStart { get; set; } = Channel.Empty;

    public bool ExecuteGame
    {
        get => executeGame;
        set => executeGame = value;
    }

    protected override void OnCreate()
    {
        GameStart += Init;
    }

    /// <summary>Starts the game running and reports the level start (level 0) to analytics.</summary>
    public void Init()
    {
        executeGame = true;
        World?.Services.Analytics.LevelStarted(0);
    }

    /// <summary>Stores the next level number, then reloads the level.</summary>
    public void NextLevel()
    {
        PrefManager.SetLevel(PrefManager.GetLevel + 1);
        RestartLevel();
    }

    /// <summary>Empties the hub, kills every tween without completing it and reloads "Main" (at the end
    /// of the frame when called from within one).</summary>
    public void RestartLevel()
    {
        World? world = World;
        EmptyHubAndTweens(world);
        if (world is null) return;
        // Asked for inside a frame, the reload waits for the frame's end, and the rest of that frame
        // may still subscribe or animate for the old level: done again when this level goes.
        restartPending = true;
        world.LoadLevel(MainLevel);
    }

    private static void EmptyHubAndTweens(World? world)
    {
        ActionManager.ClearActionManagerData();
        // Killed, not completed: no completion callback of the old level runs.
        world?.Tweens.KillAll(complete: false);
    }

    protected override void OnDestroy()
    {
        if (restartPending) EmptyHubAndTweens(World);
        restartPending = false;
        base.OnDestroy();
    }
}
