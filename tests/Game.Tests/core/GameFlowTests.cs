/*
 * Runs whole levels on a headless host to check restarts, level progress, the saved-game
 * announcement, delayed calls and singleton lookup. A typical test loads a CoreLevel, steps the
 * host, acts through GameManager or the hub, and lets the host run again before judging the
 * result. Where a call has to come from inside a frame, a routine yields once and then raises
 * UpdateData, whose handler makes the call. The hub is static and is cleared after each test.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

public sealed class GameFlowTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void RestartLevelGivesTheReloadedLevelsGameManager()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        // Kept before restarting, because Instance gives the new level's manager afterwards and
        // the old one could no longer be compared.
        GameManager before = GameManager.Instance;

        before.RestartLevel();
        level.Host.Step();

        GameManager after = GameManager.Instance;
        Assert.NotSame(before, after);
        Assert.True(before.IsDestroyed);
        Assert.False(after.IsDestroyed);
        // The singleton and a search of the world must agree, which rules out a stale cached
        // instance.
        Assert.Same(level.World.FindComponent<GameManager>(), after);
        Assert.Same(after.SceneObject, level.World.Find("GameManager"));
    }

    [Fact]
    public void RestartFromInsideAFrameReloadsAtTheEndOfIt()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        GameManager before = GameManager.Instance;
        ActionManager.UpdateData += () => GameManager.Instance.RestartLevel();

        // The routine waits one frame before raising, so RestartLevel is called while the world is
        // in the middle of a frame rather than between two steps.
        level.World.FindComponent<VornManagers>()!.StartRoutine(RaiseSave());
        Assert.True(level.Host.RunUntil(() => before.IsDestroyed, maxFrames: 5));
        Assert.NotSame(before, GameManager.Instance);

        static System.Collections.IEnumerator RaiseSave()
        {
            yield return null;
            ActionManager.UpdateData.Raise();
        }
    }

    [Fact]
    public void RestartEmptiesTheHubAndTheNewLevelSubscribesAgainOnce()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        int strangers = 0;
        ActionManager.SceneChanged += (_, _) => strangers++;
        ActionManager.SetMoney += _ => strangers++;

        GameManager.Instance.RestartLevel();
        level.Host.Step();

        // One entry means that the new level has subscribed and the old level's entry is gone; two
        // would mean that the old one had survived. Nothing in this small level listens to
        // SetMoney, so only the test's own handler could make that count non-zero.
        Assert.Equal(1, ActionManager.SceneChanged.Count);
        Assert.Equal(1, ActionManager.DrivingEnded.Count);
        Assert.Equal(0, ActionManager.SetMoney.Count);
        ActionManager.SceneChanged.Raise(SceneType.Main, null);
        Assert.Equal(0, strangers);
    }

    [Fact]
    public void RestartKillsRunningTweensWithoutCompletingThem()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        float value = 0f;
        bool completed = false;
        level.World.Tweens.Float(0f, 1f, 0.2f, v => value = v).OnComplete(() => completed = true);
        level.Host.Step();

        GameManager.Instance.RestartLevel();
        // Read right after the restart call. The run that follows is longer than the 0.2 second
        // tween, so a surviving tween would change the value and set the completed flag.
        float atRestart = value;
        level.Host.RunSeconds(0.5f);

        Assert.False(completed);
        Assert.Equal(atRestart, value);
        Assert.Equal(0, level.World.Tweens.Count);
    }

    [Fact]
    public void ARestartAskedForInsideAFrameLeavesNothingOfTheRestOfThatFrameToTheNewLevel()
    {
        // A button's click handler restarts and then goes on closing its panel: what it subscribes and
        // animates after the restart belongs to the level that is about to go.
        var level = new CoreLevel().Load();
        level.Host.Step();
        GameManager before = GameManager.Instance;
        int strangers = 0;
        bool completed = false;
        ActionManager.UpdateData += () =>
        {
            GameManager.Instance.RestartLevel();
            // Added after RestartLevel has returned, so clearing the hub only at the moment of the
            // request would miss it. The zero counts below require that the hub and the tweens are
            // also emptied when the level really goes.
            ActionManager.SetMoney += _ => strangers++;
            level.World.Tweens.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => completed = true);
        };
        level.World.FindComponent<VornManagers>()!.StartRoutine(RaiseSave());

        Assert.True(level.Host.RunUntil(() => before.IsDestroyed, maxFrames: 5));
        Assert.Equal(0, ActionManager.SetMoney.Count);
        Assert.Equal(0, level.World.Tweens.Count);
        // Longer than the 0.1 second tween, so one that had survived would have completed by now.
        level.Host.RunSeconds(0.3f);
        ActionManager.SetMoney.Raise(1f);
        Assert.False(completed);
        Assert.Equal(0, strangers);

        static System.Collections.IEnumerator RaiseSave()
        {
            yield return null;
            ActionManager.UpdateData.Raise();
        }
    }

    private sealed class ReadsSave : Component
    {
        public GameData? Received;
        /// <summary>
        /// Latches: one frame that runs while Received is still null sets it for good, so a single
        /// check at the end covers all earlier frames.
        /// </summary>
        public bool FrameBeforeData;

        /// <summary>
        /// Subscribing on creation is early enough, because the announcement comes only after
        /// loading, once the host runs.
        /// </summary>
        protected override void OnCreate() => ActionManager.DataReaded += data => Received = data;

        protected override void OnFrame() => FrameBeforeData |= Received is null;
    }

    [Fact]
    public void TheSavedGameIsAnnouncedBeforeTheFirstFrameAndServedByTheLookup()
    {
        // Created after the registry, as every map and panel component is.
        var level = new CoreLevel(w => w.CreateObject("Map").AddComponent<ReadsSave>()).Load();
        ReadsSave reader = level.World.FindComponent<ReadsSave>()!;
        Assert.NotNull(ActionManager.GameData.Raise());
        Assert.Equal(1, ActionManager.UpdateData.Count);
        // After loading, the lookup already answers but DataReaded has not been raised yet. A
        // component that needs the save while it is being created has to use the lookup.
        Assert.Null(reader.Received);

        level.Host.Run(2);

        Assert.False(reader.FrameBeforeData);
        // The event, the lookup and the data manager hand out one shared GameData object, so a
        // change made through one is seen through the others.
        Assert.Same(ActionManager.GameData.Raise(), reader.Received);
        Assert.Same(VornManagers.Instance.DataManager!.GameData, reader.Received);
    }

    [Fact]
    public void GameStartRunsInitFirstAndReportsTheLevelStart()
    {
        var level = new CoreLevel().Load();
        level.Host.Run(3);
        GameManager game = GameManager.Instance;
        Assert.False(game.ExecuteGame);

        bool runningWhenCalled = false;
        // Appended behind the game's own entry. Channels call in subscription order, so
        // ExecuteGame is already true when this handler runs.
        game.GameStart += () => runningWhenCalled = game.ExecuteGame;
        game.GameStart.Raise();

        Assert.True(game.ExecuteGame);
        Assert.True(runningWhenCalled);
        var analytics = (MemoryAnalyticsSink)level.World.Services.Analytics;
        Assert.Equal(["level_start:0"], analytics.Events);
    }

    [Fact]
    public void NextLevelStoresTheFollowingLevelNumberAndReloads()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        GameManager first = GameManager.Instance;
        first.GameStart.Raise();
        Assert.Equal(1, PrefManager.GetLevel);

        first.NextLevel();
        level.Host.Step();

        // The level number goes from 1 to 2 in the preferences, which carry over the reload, while
        // ExecuteGame starts again as false and the new level waits for its own GameStart.
        Assert.Equal(2, level.World.Services.Preferences.GetInt(StringUtil.PREF_LEVEL));
        Assert.NotSame(first, GameManager.Instance);
        Assert.False(GameManager.Instance.ExecuteGame);
    }

    [Fact]
    public void RunAfterZeroFiresOnALaterFrameAndLongerDelaysWaitTheirTime()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        var fired = new List<string>();
        int scheduledAt = -1;
        ActionManager.UpdateData += () =>
        {
            // Records the frame in which the calls are made, so that the zero delay can be checked
            // against an exact frame number.
            scheduledAt = level.World.Time.FrameCount;
            Run.After(0f, () => fired.Add("zero@" + level.World.Time.FrameCount));
            Run.After(0.5f, () => fired.Add("half"));
            Run.After(0.5f, () => fired.Add("half again"));
            // A null action is accepted and simply has no effect; the later assertions would show
            // any extra call.
            Run.After(0.1f, null);
        };
        level.World.FindComponent<VornManagers>()!.StartRoutine(RaiseSaveNextFrame());

        // The calls are made from inside a frame, as the game makes them.
        Assert.True(level.Host.RunUntil(() => scheduledAt >= 0, maxFrames: 5));
        // A zero delay does not run at once or later in the same frame. It fires in the next one,
        // hence scheduledAt + 1 below.
        Assert.Empty(fired);

        level.Host.Step();
        Assert.Equal(["zero@" + (scheduledAt + 1)], fired);

        // The time since scheduling is still short of 0.5 seconds here, and the next 0.2 seconds
        // pass it. The two equal delays then fire in the order they were scheduled.
        level.Host.RunSeconds(0.4f);
        Assert.Single(fired);
        level.Host.RunSeconds(0.2f);
        Assert.Equal(["zero@" + (scheduledAt + 1), "half", "half again"], fired);

        static System.Collections.IEnumerator RaiseSaveNextFrame()
        {
            yield return null;
            ActionManager.UpdateData.Raise();
        }
    }

    [Fact]
    public void RunAfterCallsPendingAtAReloadAreDropped()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        int calls = 0;
        Run.After(0.1f, () => calls++);
        Run.After(0f, () => calls++);

        GameManager.Instance.RestartLevel();
        // Well past both delays, so a call that outlived the reload would have been counted.
        level.Host.RunSeconds(0.5f);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void SingletonIsCreatedNamedAfterItsTypeWhenTheLevelHasNone()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();

        // The level contains no ObjectManager, so reading Instance creates an object to hold one.
        // Later reads return that component instead of creating another.
        ObjectManager made = ObjectManager.Instance;

        Assert.Equal("ObjectManager", made.SceneObject.Name);
        // A manager created this way has nothing assigned to it, so code using its camera must
        // expect null.
        Assert.Null(made.OrthoCamera);
        Assert.Same(made, ObjectManager.Instance);
        Assert.Single(level.World.FindComponents<ObjectManager>());
    }

    private sealed class AsksForObjectManager : Component
    {
        public ObjectManager? Found;

        /// <summary>
        /// Asks while the level is still being built, which is when a lookup could wrongly decide
        /// that no manager exists.
        /// </summary>
        protected override void OnCreate() => Found = ObjectManager.Instance;
    }

    [Fact]
    public void SingletonAskedForDuringTheLevelBuildIsTheLevelsOwn()
    {
        // The asker is created first, while the level's object manager still waits for its creation.
        var level = new CoreLevel(w =>
        {
            w.CreateObject("Asker").AddComponent<AsksForObjectManager>();
            w.CreateObject("Objects").AddComponent<ObjectManager>();
        }).Load();

        AsksForObjectManager asker = level.World.FindComponent<AsksForObjectManager>()!;
        Assert.NotNull(asker.Found);
        Assert.Equal("Objects", asker.Found!.SceneObject.Name);
        // The lookup must find a component that has been added but not yet created. Making its own
        // instead would leave two managers in the level.
        Assert.Single(level.World.FindComponents<ObjectManager>());
    }
}
