/*
 * Exercises the static ActionManager hub, whose properties hold channels that are extended with
 * +=, reduced with -=, replaced with new(...) and called with Raise. The channels outlive a single
 * test because they are static, so the hub is cleared both before and after each one. Many tests
 * subscribe Probe objects that append to one shared list, raise a channel and compare the list
 * with the exact expected order. The allocation test counts with integers instead, because
 * recording strings would itself allocate.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

public sealed class ActionManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and drops
    /// subscriptions that other test classes may have left in the static hub.
    /// </summary>
    public ActionManagerTests() => ActionManager.ClearActionManagerData();

    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>A subscriber that records what reached it.</summary>
    private sealed class Probe(string name, List<string> calls)
    {
        /// <summary>
        /// Returned by Ask. It is a mutable field so that a test can change the answer between
        /// raises without subscribing again.
        /// </summary>
        public bool Answer;

        /// <summary>
        /// The amount is written in its shortest form, so -25f from the probe named canvas is
        /// recorded as "canvas:-25".
        /// </summary>
        public void OnMoney(float amount) => calls.Add($"{name}:{amount}");
        public void OnStep(TutorialStepType step) => calls.Add($"{name}:{step}");
        public void OnScene(SceneType type, Vehicle? vehicle) => calls.Add($"{name}:{type}");
        public bool Ask()
        {
            calls.Add(name + "?");
            return Answer;
        }
    }

    /// <summary>
    /// A channel behaves as a list, not a set: button1 is added on both sides of button2 and is
    /// called at both of its positions.
    /// </summary>
    [Fact]
    public void NotificationsReachEveryEntryInSubscriptionOrderAndTwiceSubscribedTwice()
    {
        var calls = new List<string>();
        var canvas = new Probe("canvas", calls);
        var first = new Probe("button1", calls);
        var second = new Probe("button2", calls);
        ActionManager.SetMoney += canvas.OnMoney;
        ActionManager.SetMoney += first.OnMoney;
        ActionManager.SetMoney += second.OnMoney;
        ActionManager.SetMoney += first.OnMoney;

        ActionManager.SetMoney.Raise(-25f);

        Assert.Equal(["canvas:-25", "button1:-25", "button2:-25", "button1:-25"], calls);
    }

    [Fact]
    public void UnsubscribeRemovesOnlyTheLastEqualEntryAndIgnoresStrangers()
    {
        var calls = new List<string>();
        var a = new Probe("a", calls);
        var b = new Probe("b", calls);
        ActionManager.SetMoney += a.OnMoney;
        ActionManager.SetMoney += b.OnMoney;
        ActionManager.SetMoney += a.OnMoney;

        // The entries are a, b, a, and removal takes the match nearest the end. That leaves a, b;
        // removing the first match would leave b, a and record "b:1" first.
        ActionManager.SetMoney -= a.OnMoney;
        ActionManager.SetMoney.Raise(1f);
        Assert.Equal(["a:1", "b:1"], calls);

        // Same method on another target is another entry: nothing to remove.
        Channel<float> before = ActionManager.SetMoney;
        ActionManager.SetMoney -= new Probe("a", calls).OnMoney;
        // A removal that matches nothing leaves the very same channel object in the property, so a
        // caller can compare references to see that nothing changed.
        Assert.Same(before, ActionManager.SetMoney);
        Assert.Equal(2, ActionManager.SetMoney.Count);
    }

    [Fact]
    public void LookupYieldsTheLastAnswerAfterCallingEveryEntry()
    {
        // The canvas assigns a constant false, then adds its pointer test: the pointer test answers.
        var calls = new List<string>();
        var pointerTest = new Probe("pointer", calls) { Answer = true };
        // Assigning new(...) starts a channel with this single entry, and the += below appends to
        // it, which puts the pointer test last.
        ActionManager.IsMouseOverUI = new(() => { calls.Add("constant?"); return false; });
        ActionManager.IsMouseOverUI += pointerTest.Ask;

        Assert.True(ActionManager.IsMouseOverUI.Raise());
        Assert.Equal(["constant?", "pointer?"], calls);

        // The channel holds on to the probe's method, not to an earlier result, so a changed
        // answer shows at the next raise.
        pointerTest.Answer = false;
        Assert.False(ActionManager.IsMouseOverUI.Raise());
    }

    [Fact]
    public void AssignReplacesTheWholeList()
    {
        var calls = new List<string>();
        var camera = new Probe("camera", calls) { Answer = true };
        var tutorial = new Probe("tutorial", calls) { Answer = false };
        ActionManager.CanMoveCamera = new(camera.Ask);
        ActionManager.CanMoveCamera += camera.Ask;
        Assert.True(ActionManager.CanMoveCamera.Raise());

        // The assignment discards both camera entries at once, so only the tutorial is asked and
        // its false is the result.
        ActionManager.CanMoveCamera = new(tutorial.Ask);
        calls.Clear();
        Assert.False(ActionManager.CanMoveCamera.Raise());
        Assert.Equal(["tutorial?"], calls);

        var record = new GameData();
        ActionManager.GameData = new(() => record);
        // Assigning twice still leaves one entry, where += would have left two. A component that
        // assigns its lookup can therefore run its setup again without piling up entries.
        ActionManager.GameData = new(() => record);
        Assert.Same(record, ActionManager.GameData.Raise());
        Assert.Equal(1, ActionManager.GameData.Count);
    }

    /// <summary>
    /// Raising a channel without entries must not throw. A lookup then gives the default of its
    /// result type, false for bool and null for the reference types here, so callers have to be
    /// ready for null.
    /// </summary>
    [Fact]
    public void EmptyChannelsAreNoOpsAndLookupsYieldNothing()
    {
        ActionManager.UpdateData.Raise();
        ActionManager.SetZoomRange.Raise(1f, true, 2f, false);
        Assert.False(ActionManager.AnyPanelActive.Raise());
        Assert.Null(ActionManager.GameData.Raise());
        Assert.Null(ActionManager.GetRandomState.Raise(null));
        Assert.Null(ActionManager.GetVehicle.Raise(VehicleType.Truck, -1, default, null));
        Assert.Null(ActionManager.GetItemFromPool.Raise(PoolType.SlimTree, default, null));
    }

    /// <summary>
    /// The same scenario runs on a channel with one argument and on one with two, so both shapes
    /// must treat changes during a raise alike.
    /// </summary>
    public static TheoryData<string> TutorialChannels => new() { nameof(ActionManager.UpdateTutorialStep), nameof(ActionManager.SceneChanged) };

    [Theory]
    [MemberData(nameof(TutorialChannels))]
    public void AnEntryRemovedDuringARaiseStillRunsInThatRaiseButNotAfter(string channel)
    {
        var calls = new List<string>();
        var before = new Probe("before", calls);
        var after = new Probe("after", calls);
        var late = new Probe("late", calls);
        // Declared empty first because the handlers and Finish refer to each other: the handlers
        // call Finish, and Finish needs the same delegate instances to unsubscribe them.
        Action<TutorialStepType>? stepHandler = null;
        Action<SceneType, Vehicle?>? sceneHandler = null;

        // The tutorial drops both of its entries (and a neighbour's) from inside the raise, and adds one.
        void Finish()
        {
            calls.Add("tutorial");
            // Both channels are edited whichever one is being raised, so the two theory cases
            // follow the same steps and differ only in the channel under test.
            ActionManager.UpdateTutorialStep -= stepHandler;
            ActionManager.SceneChanged -= sceneHandler;
            ActionManager.UpdateTutorialStep -= after.OnStep;
            ActionManager.SceneChanged -= after.OnScene;
            ActionManager.UpdateTutorialStep += late.OnStep;
            ActionManager.SceneChanged += late.OnScene;
        }
        stepHandler = _ => Finish();
        sceneHandler = (_, _) => Finish();
        ActionManager.UpdateTutorialStep += before.OnStep;
        ActionManager.UpdateTutorialStep += stepHandler;
        ActionManager.UpdateTutorialStep += after.OnStep;
        ActionManager.SceneChanged += before.OnScene;
        ActionManager.SceneChanged += sceneHandler;
        ActionManager.SceneChanged += after.OnScene;

        // The property is read inside the lambda at each call, so the second raise uses whatever
        // channel Finish has left there.
        Action raise = channel == nameof(ActionManager.UpdateTutorialStep)
            ? () => ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowTheTruck)
            : () => ActionManager.SceneChanged.Raise(SceneType.Main, null);
        string tag = channel == nameof(ActionManager.UpdateTutorialStep) ? "ShowTheTruck" : "Main";

        // The running raise keeps to the entries it started with. The after probe is still called
        // although Finish has just removed it, and late is not called although it has just been
        // added.
        raise();
        Assert.Equal(["before:" + tag, "tutorial", "after:" + tag], calls);

        calls.Clear();
        // The list went from before, tutorial, after to before, late, and this raise is the first
        // to see the change.
        raise();
        Assert.Equal(["before:" + tag, "late:" + tag], calls);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheRaiseGoesOn()
    {
        using LogCapture log = Log.Capture();
        var calls = new List<string>();
        var after = new Probe("after", calls) { Answer = true };
        ActionManager.SetMoney += _ => throw new InvalidOperationException("boom");
        ActionManager.SetMoney += after.OnMoney;
        ActionManager.AnyPanelActive += after.Ask;
        // The throwing lookup is placed last on purpose. Its failure counts as the default answer,
        // so the result is false even though the entry before it answered true.
        ActionManager.AnyPanelActive += () => throw new InvalidOperationException("lookup boom");

        ActionManager.SetMoney.Raise(3f);
        // Raising again shows that a failing handler stays subscribed: it fails and is logged a
        // second time, and the entry after it still runs.
        ActionManager.SetMoney.Raise(4f);
        bool answer = ActionManager.AnyPanelActive.Raise();

        Assert.Equal(["after:3", "after:4", "after?"], calls);
        Assert.False(answer);
        Assert.True(log.Contains("boom"));
        // Two failing money raises and one failing lookup give three error lines, so each failure
        // is logged once and repeats are not suppressed.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Category == "ActionManager"));
    }

    [Fact]
    public void RaisesNestAcrossChannels()
    {
        var calls = new List<string>();
        ActionManager.UpdateData += () => calls.Add("save");
        ActionManager.SetMoney += m =>
        {
            calls.Add("money " + m);
            // Raising another channel from inside a handler is allowed, and the inner entries have
            // run by the time the outer Raise returns.
            ActionManager.UpdateData.Raise();
        };
        ActionManager.SetMoney.Raise(70f);
        Assert.Equal(["money 70", "save"], calls);
    }

    [Fact]
    public void ClearEmptiesEveryChannelUntilComponentsSubscribeAgain()
    {
        var calls = new List<string>();
        var probe = new Probe("p", calls) { Answer = true };
        ActionManager.SetMoney += probe.OnMoney;
        ActionManager.UpdateTutorialStep += probe.OnStep;
        ActionManager.AnyPanelActive += probe.Ask;
        // Entries set by assignment are included beside those added with +=, since clearing has to
        // remove both kinds.
        ActionManager.IsMouseOverUI = new(probe.Ask);
        ActionManager.GameData = new(() => new GameData());
        ActionManager.UpdateData += () => calls.Add("save");
        ActionManager.GetVehicle += (_, _, _, _) => null;

        ActionManager.ClearActionManagerData();

        // Reflection visits each public property, so a channel added later is checked without
        // editing this test. It relies on every such property being static and holding a non-null
        // object with a Count property.
        foreach (System.Reflection.PropertyInfo p in typeof(ActionManager).GetProperties())
        {
            object value = p.GetValue(null)!;
            Assert.True((int)value.GetType().GetProperty("Count")!.GetValue(value)! == 0, p.Name + " was not emptied");
        }
        // Besides having a zero count, cleared channels must still be raisable and reach none of
        // the earlier subscribers.
        ActionManager.SetMoney.Raise(1f);
        ActionManager.UpdateData.Raise();
        Assert.False(ActionManager.AnyPanelActive.Raise());
        Assert.False(ActionManager.IsMouseOverUI.Raise());
        Assert.Null(ActionManager.GameData.Raise());
        Assert.Empty(calls);

        // Clearing does not disable a channel: a new subscription works at once, as a freshly
        // loaded level needs.
        ActionManager.SetMoney += probe.OnMoney;
        ActionManager.SetMoney.Raise(2f);
        Assert.Equal(["p:2"], calls);
    }

    /// <summary>
    /// Names and order are both pinned, so adding, renaming or moving a channel means updating this
    /// list. The spellings are the real property names and must match letter for letter.
    /// </summary>
    [Fact]
    public void TheHubOffersItsThirtyEightChannelsInDeclarationOrder()
    {
        string[] expected =
        [
            "GetItemFromPool", "ReturnItemToPool", "GetParticle", "ReturnParticleToPool", "RemooteEconomyData",
            "PanelActived", "UpdateTutorialStep", "SetZoomRange", "UpdateData", "GameData", "DataReaded",
            "UpgradePlayer", "SetMoney", "AnyPanelActive", "CanMoveCamera", "CameraIsMoving", "CameraIsZooming",
            "CargoDelivered", "GetAnyMovingVehicle", "StateActived", "ReturnVehicle", "GetVehicle",
            "ReturnScenePart", "GetScenePart", "SetCameraTarget", "GetMainState", "GetRandomState",
            "AddWaitingVehicle", "AnyStateChoising", "IsMouseOverUI", "DrivingEnded", "ChangeScene",
            "SceneChanged", "SetCamFow", "GetNewDrivingScenePart", "SetEarningMoney", "SetCameraType",
            "SpawnNewVehicle",
        ];
        // GetProperties promises no order, so the names are sorted by metadata token, which
        // follows declaration order. The filter keeps public static properties that can be both
        // read and set.
        string[] actual = typeof(ActionManager).GetProperties()
            .Where(p => p.CanRead && p.CanWrite && p.GetMethod!.IsStatic && p.GetMethod.IsPublic)
            .OrderBy(p => p.MetadataToken)
            .Select(p => p.Name)
            .ToArray();
        Assert.Equal(expected, actual);
    }

    private static int staticHits;
    private static void CountHit(float _) => staticHits++;
    private static bool No() => false;

    /// <summary>
    /// Counts in a plain int field, because Probe builds a string per call and would spoil the
    /// allocation figure.
    /// </summary>
    private sealed class Listener
    {
        public int Hits;
        public void OnMoney(float _) => Hits++;
        public Vehicle? Give(VehicleType type, int index, System.Numerics.Vector3 at, Node? parent) { Hits++; return null; }
    }

    [Fact]
    public void RaisingChannelsWithSubscribersAllocatesNothing()
    {
        var listeners = new Listener[10];
        // All subscribing is done before measuring, since only raising has to be free of
        // allocations.
        for (int i = 0; i < listeners.Length; i++)
        {
            listeners[i] = new Listener();
            ActionManager.SetMoney += listeners[i].OnMoney;
            ActionManager.GetVehicle += listeners[i].Give;
        }
        ActionManager.SetMoney += CountHit;
        ActionManager.AnyPanelActive += No;
        ActionManager.AnyPanelActive += () => true;
        ActionManager.UpdateData += () => staticHits++;

        void RaiseAll()
        {
            ActionManager.SetMoney.Raise(1.5f);
            ActionManager.UpdateData.Raise();
            if (ActionManager.AnyPanelActive.Raise()) staticHits++;
            ActionManager.GetVehicle.Raise(VehicleType.Truck, -1, default, null);
        }

        // This unmeasured round takes one-time costs, such as the first run of each handler, out
        // of the measurement. It still adds to the hit counts.
        RaiseAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RaiseAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each listener sits on two channels and RaiseAll ran 1 + 100 times, so 101 * 2 = 202
        // hits. A skipped entry would show here.
        Assert.All(listeners, l => Assert.Equal(202, l.Hits));
    }
}
