/*
 * Checks when components are created, enabled, started, run, disabled and destroyed as levels
 * load, objects are switched and frames pass. Probes write lines such as "m.create" to a trace,
 * and a test compares that trace, or one tag's steps from it, with an exact sequence. The trace
 * has to be started before the level is built, because building already writes creation lines.
 * Many tests then clear it, so that only the action under test is left to compare. The last class
 * repeats the idea with an engine system whose hooks throw.
 */
using System.Numerics;

namespace Quorvane.Engine.Tests.Scene;

/// <summary>The order of the lifecycle steps on a small fixture level.</summary>
public sealed class LevelLifecycleTests
{
    // Managers and a hud are active; the panel (with a button under it) starts inactive.
    private static HeadlessHost Fixture(out List<string> trace)
    {
        trace = Trace.Start();
        return Worlds.WithLevel(w =>
        {
            w.CreateObject("Managers").AddProbe("m");
            SceneObject panel = w.CreateObject("Panel");
            // Inactive before any probe is added, so neither the panel's probe nor the button's is
            // created during the load.
            panel.SetActive(false);
            panel.AddProbe("p");
            panel.CreateChild("Button").AddProbe("b");
            SceneObject hud = w.CreateObject("Hud");
            hud.AddProbe("h");
            hud.CreateChild("Label").AddProbe("l");
        });
    }

    [Fact]
    public void EveryActiveComponentIsCreatedBeforeAnyFirstFrameAndTheInactivePanelWaits()
    {
        HeadlessHost host = Fixture(out List<string> trace);
        // Each component is enabled right after its own creation, parents before children;
        // creation is not a separate pass over the whole level.
        Assert.Equal(new[] { "m.create", "m.enable", "h.create", "h.enable", "l.create", "l.enable" }, trace);

        trace.Clear();
        host.Step();
        // All the first-frame steps run before any frame step, so a frame step can count on every
        // component started with it.
        Assert.Equal(new[] { "m.start", "h.start", "l.start", "m.frame", "h.frame", "l.frame" }, trace);
    }

    [Fact]
    public void AnInactivePanelIsCreatedWhenFirstActivatedAndStartsOnTheNextFrame()
    {
        HeadlessHost host = Fixture(out List<string> trace);
        host.Run(2);
        trace.Clear();

        host.World.Find("Panel")!.SetActive(true);
        // Read before any frame runs: activation itself creates and enables the whole branch, and
        // only the start step waits.
        Assert.Equal(new[] { "p.create", "p.enable", "b.create", "b.enable" }, trace);

        trace.Clear();
        host.Step();
        Assert.Equal(new[] { "p.start", "b.start" }, trace.Where(l => l.EndsWith(".start", StringComparison.Ordinal)));
        // Both sides are sorted, so this checks that each probe ran once and leaves open where the
        // late-comers fall in the frame order.
        Assert.Equal(new[] { "m.frame", "p.frame", "b.frame", "h.frame", "l.frame" }.OrderBy(x => x), trace.Where(l => l.EndsWith(".frame", StringComparison.Ordinal)).OrderBy(x => x));

        // A second activation is not a second creation.
        host.World.Find("Panel")!.SetActive(false);
        host.World.Find("Panel")!.SetActive(true);
        // The trace still holds the start and frame lines from the step above, so only the last
        // two entries belong to this switch.
        Assert.Equal(new[] { "disable", "enable" }, trace.Of("p")[^2..]);
        Assert.DoesNotContain("create", trace.Of("p"));
    }

    [Fact]
    public void DeactivatingRunsTheDisableStepsDownTheTreeAndReactivatingTheEnableSteps()
    {
        HeadlessHost host = Fixture(out List<string> trace);
        host.Step();
        Probe label = host.World.Find("Hud/Label")!.GetComponent<Probe>()!;
        label.StartCounting();
        trace.Clear();

        SceneObject hud = host.World.Find("Hud")!;
        hud.SetActive(false);
        Assert.Equal(new[] { "h.disable", "l.disable" }, trace);
        // Taken after the deactivation; three more frames must not move it.
        int ticks = label.RoutineTicks;
        host.Run(3);
        Assert.Equal(ticks, label.RoutineTicks);
        Assert.DoesNotContain("h.frame", trace);

        trace.Clear();
        hud.SetActive(true);
        host.Step();
        // No start line comes back: a component starts once, however often it is enabled again.
        // The managers' lines are filtered out because they run throughout.
        Assert.Equal(new[] { "h.enable", "l.enable", "h.frame", "l.frame" }, trace.Where(l => !l.StartsWith("m.", StringComparison.Ordinal)));
        Assert.Equal(ticks, label.RoutineTicks); // the routine stopped with the deactivation for good
    }

    [Fact]
    public void SwitchingOffAndOnInOneFrameDisablesOnceEnablesOnceAndStopsRoutines()
    {
        HeadlessHost host = Fixture(out List<string> trace);
        host.Step();
        Probe hud = host.World.Find("Hud")!.GetComponent<Probe>()!;
        Routine? routine = hud.StartCounting();
        trace.Clear();

        hud.FrameDo = p =>
        {
            // Clears itself first, so the next step runs a plain frame instead of switching the
            // object again.
            p.FrameDo = null;
            p.SceneObject.SetActive(false);
            p.SceneObject.SetActive(true);
        };
        host.Step();
        // Both switches act at once, inside the running frame step, and the object gets no second
        // frame step in the same frame.
        Assert.Equal(new[] { "frame", "disable", "enable" }, trace.Of("h"));
        // The object is active again by now, yet its routine is over; being inactive for a moment
        // is enough to end it.
        Assert.True(routine!.IsDone);

        trace.Clear();
        host.Step();
        Assert.Equal(new[] { "frame" }, trace.Of("h")); // no second start
    }

    [Fact]
    public void AComponentDisabledInItsCreationStepIsNeitherEnabledNorStartedUntilSwitchedOn()
    {
        List<string> trace = Trace.Start();
        HeadlessHost host = Worlds.WithLevel(w =>
        {
            Probe p = w.CreateObject("Off").AddProbe("o");
            p.DisableInCreate = true;
        });
        host.Run(2);
        // Two frames have passed and still nothing follows the creation, so a disabled component
        // misses its start rather than having it queued.
        Assert.Equal(new[] { "create" }, trace.Of("o"));

        host.World.Find("Off")!.GetComponent<Probe>()!.Enabled = true;
        host.Step();
        // The trace was not cleared, so this is the component's whole life: switching it on brings
        // the enable and the start, without a second creation.
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("o"));
    }

    [Fact]
    public void AnEnableStepRunsOnceWhenTheCreationStepTogglesTheSwitch()
    {
        List<string> trace = Trace.Start();
        Worlds.WithLevel(w =>
        {
            Probe p = w.CreateObject("Toggle").AddProbe("t");
            p.CreateDo = self =>
            {
                self.Enabled = false;
                self.Enabled = true;
            };
        }).Step();
        // No disable line appears and only one enable: switches thrown during creation have no
        // steps of their own, and only the final state counts once creation returns.
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("t"));
    }

    [Fact]
    public void ComponentsAddedAndClonedByACreationStepAreCreatedBeforeAnyFirstFrame()
    {
        List<string> trace = Trace.Start();
        // The template is detached from any world and never runs a step itself, so the single
        // "pooled.create" below comes from the clone.
        SceneObject template = SceneObject.CreateDetached("Pooled");
        template.AddComponent<Probe>().Tag = "pooled";

        HeadlessHost host = Worlds.WithLevel(w =>
        {
            Probe registry = w.CreateObject("Registry").AddProbe("registry");
            registry.CreateDo = self =>
            {
                Trace.Add("registry.pool");
                self.World!.Instantiate(template);
                // This probe gets no tag, so its lines begin with the dot, as in ".create".
                self.SceneObject.AddComponent<Probe>();
                Trace.Add("registry.ready");
            };
            w.CreateObject("User").AddProbe("user");
        });

        // The pool's clones are created inside the registry's step; the rest of the level after it.
        Assert.Equal(new[] { "registry.create", "registry.pool", "pooled.create", "pooled.enable", ".create", ".enable", "registry.ready", "registry.enable", "user.create", "user.enable" }, trace);
        trace.Clear();
        host.Step();
        // The registry starts before its clone although it was enabled after it: starts follow the
        // order in which creation began, not the order of enabling.
        Assert.Equal(new[] { "registry.start", "pooled.start", ".start", "user.start" }, trace.Where(l => l.EndsWith(".start", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameEvenFromTheObjectsOwnFrameStep()
    {
        HeadlessHost host = Fixture(out List<string> trace);
        host.Step();
        SceneObject managers = host.World.Find("Managers")!;
        Probe m = managers.GetComponent<Probe>()!;
        // Begins as true so that the test fails if the later frame step never runs.
        bool destroyedSeenByLaterComponent = true;
        m.FrameDo = self => self.SceneObject.Destroy();
        // Hud runs after Managers in the frame, so it reads the flag when the destroy has been
        // requested but not yet carried out.
        host.World.Find("Hud")!.GetComponent<Probe>()!.FrameDo = _ => destroyedSeenByLaterComponent = managers.IsDestroyed;
        int live = host.World.LiveComponentCount;
        trace.Clear();

        host.Step();
        Assert.False(destroyedSeenByLaterComponent);
        // The disable and destroy lines come after the last frame line, not straight after
        // "m.frame".
        Assert.Equal(new[] { "m.frame", "h.frame", "l.frame", "m.disable", "m.destroy" }, trace);
        Assert.True(managers.IsDestroyed);
        Assert.True(m.IsDestroyed);
        Assert.Null(host.World.Find("Managers"));
        // Managers carried a single component, so the count drops by one.
        Assert.Equal(live - 1, host.World.LiveComponentCount);

        trace.Clear();
        host.Step();
        Assert.Equal(new[] { "h.frame", "l.frame" }, trace);
    }

    [Fact]
    public void AnObjectDestroyingItselfWhileCreatedIsGoneAfterItsStepWithNothingElseOfItCreated()
    {
        List<string> trace = Trace.Start();
        HeadlessHost host = Worlds.WithLevel(w =>
        {
            w.CreateObject("Registry").AddProbe("first");
            SceneObject second = w.CreateObject("Registry");
            second.AddProbe("second").CreateDo = p =>
            {
                p.SceneObject.Destroy();
                Trace.Add("second.create-returns");
            };
            second.AddProbe("sibling");
            second.CreateChild("Pool").AddProbe("pool");
            w.CreateObject("After").AddProbe("after");
        });

        // The object asks for its end in the middle of its creation step, which still runs to its
        // last line before the destroy. It was never enabled, so no disable appears.
        Assert.Equal(new[] { "create", "create-returns", "destroy" }, trace.Of("second"));
        // Neither the second component on the object nor the one on its child was created, so they
        // get no destroy step either.
        Assert.Empty(trace.Of("sibling"));
        Assert.Empty(trace.Of("pool"));
        Assert.Equal(new[] { "create", "enable" }, trace.Of("after"));
        // Both objects were called Registry; one is left, and the trace below shows that it is the
        // first, running normally.
        Assert.Single(host.World.Roots, r => r.Name == "Registry");
        host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("first"));
    }

    [Fact]
    public void DestroyingAParentDestroysItsInactiveChildWithoutDisablingIt()
    {
        HeadlessHost host = Fixture(out List<string> trace);
        SceneObject panel = host.World.Find("Panel")!;
        panel.SetActive(true);
        host.Step();
        // The button was created when the panel was activated, so it is owed a destroy step; its
        // disable line is written here and then cleared from the trace.
        host.World.Find("Panel/Button")!.SetActive(false);
        trace.Clear();

        panel.Destroy(); // outside a frame: at once
        Assert.Equal(new[] { "p.disable", "p.destroy", "b.destroy" }, trace);
    }

    [Fact]
    public void ALevelLoadKeepsMarkedObjectsWithTheirChildrenAndDropsTheRest()
    {
        List<string> trace = Trace.Start();
        var host = new HeadlessHost();
        host.World.Levels.Register("First", w =>
        {
            SceneObject keeper = w.CreateObject("Keeper");
            // The mark is set on the parent only; KeeperChild survives because it hangs below it.
            keeper.SurvivesLevelLoad = true;
            keeper.AddProbe("k");
            keeper.CreateChild("KeeperChild").AddProbe("kc");
            SceneObject doomed = w.CreateObject("Doomed");
            doomed.Node.LocalPosition = new Vector3(10, 0, 0);
            doomed.AddProbe("d");
            SceneObject inner = doomed.CreateChild("Inner", new Vector3(0, 2, 0));
            // Marked although its parent is not, so it has to leave Doomed before that is
            // destroyed, and takes InnerChild along.
            inner.SurvivesLevelLoad = true;
            inner.AddProbe("i");
            inner.CreateChild("InnerChild").AddProbe("ic");
        });
        host.World.Levels.Register("Second", w => w.CreateObject("Fresh").AddProbe("f"));
        host.World.LoadLevelNow("First");
        host.Step();
        Probe keeperProbe = host.World.Find("Keeper")!.GetComponent<Probe>()!;
        Routine? keeperRoutine = keeperProbe.StartCounting();
        Probe doomedProbe = host.World.Find("Doomed")!.GetComponent<Probe>()!;
        Routine? doomedRoutine = doomedProbe.StartCounting();
        host.Step();
        int doomedTicks = doomedProbe.RoutineTicks;
        trace.Clear();

        host.World.LoadLevelNow("Second");
        Assert.Equal(new[] { "disable", "destroy" }, trace.Of("d"));
        // Surviving is silent: the kept components are not disabled, enabled or created again by
        // the load.
        foreach (string survivor in new[] { "k", "kc", "i", "ic" }) Assert.Empty(trace.Of(survivor));
        Assert.Null(host.World.Find("Doomed"));
        SceneObject inner = host.World.Find("Inner")!;
        // Inner is now a top-level object at the same place in the world: the parent's (10, 0, 0)
        // plus its own (0, 2, 0) gives (10, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), inner.Node.Position);
        Assert.NotNull(host.World.Find("Inner/InnerChild"));
        Assert.NotNull(host.World.Find("Keeper/KeeperChild"));
        Assert.True(doomedRoutine!.IsDone);
        Assert.False(keeperRoutine!.IsDone);

        int ticks = keeperProbe.RoutineTicks;
        host.Step();
        // Creation and enabling come from the load, start and frame from the step after it; the
        // trace was not cleared in between.
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("f"));
        Assert.Equal(new[] { "frame" }, trace.Of("k")); // no second creation or start
        // The kept routine goes on at one tick for one frame, while the count of the destroyed
        // probe stays where it was before the load.
        Assert.Equal(ticks + 1, keeperProbe.RoutineTicks);
        Assert.Equal(doomedTicks, doomedProbe.RoutineTicks);
    }

    [Fact]
    public void ALoadRequestedInsideAFrameHappensAfterTheFrameAndItsDestroys()
    {
        List<string> trace = Trace.Start();
        var host = new HeadlessHost();
        host.World.Levels.Register("A", w =>
        {
            // Asked for by the first object, so the second one's frame step shows whether the old
            // level is allowed to finish its frame.
            w.CreateObject("First").AddProbe("a1").FrameDo = p => p.World!.LoadLevel("B");
            w.CreateObject("Second").AddProbe("a2");
        });
        host.World.Levels.Register("B", w => w.CreateObject("Only").AddProbe("b"));
        host.World.LoadLevelNow("A");
        host.Step();

        Assert.Equal("B", host.World.CurrentLevel);
        Assert.Equal(new[] { "a1.frame", "a2.frame" }, trace.Where(l => l.EndsWith(".frame", StringComparison.Ordinal)));
        // B is built within the same step, after the frame proper, so it has no start or frame
        // yet.
        Assert.Equal(new[] { "create", "enable" }, trace.Of("b"));
        int at = trace.IndexOf("b.create");
        // The old level is torn down before the new one is created; the two never overlap.
        Assert.True(trace.IndexOf("a2.destroy") < at);
    }

    [Fact]
    public void LoadingAtOnceFromAFrameStepWaitsForTheEndOfTheFrameInsteadOfBreakingIt()
    {
        List<string> trace = Trace.Start();
        var host = new HeadlessHost();
        using LogCapture log = Log.Capture();
        host.World.Levels.Register("A", w =>
        {
            // The same request through the immediate call, made while the world is still going
            // through its objects.
            w.CreateObject("First").AddProbe("a1").FrameDo = p => p.World!.LoadLevelNow("B");
            for (int i = 0; i < 5; i++) w.CreateObject("Rest" + i).AddProbe("r" + i);
        });
        host.World.Levels.Register("B", w => w.CreateObject("Only").AddProbe("b"));
        host.World.LoadLevelNow("A");
        host.Step();

        Assert.Equal("B", host.World.CurrentLevel);
        // Six is a1 plus r0 to r4. A frame step of B in this frame would make it seven, and a
        // frame cut short would make it fewer.
        Assert.Equal(6, trace.Count(l => l.EndsWith(".frame", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("b"));
    }

    [Fact]
    public void ALoadAskedForByADestroyStepWaitsForTheLoadUnderWayAndThenWins()
    {
        List<string> trace = Trace.Start();
        var host = new HeadlessHost();
        // Destroying A's component asks for C while the load of B is still under way.
        host.World.Levels.Register("A", w => w.CreateObject("A").AddComponent<LoadOnDestroy>().next = "C");
        host.World.Levels.Register("B", w => w.CreateObject("B").AddProbe("b"));
        host.World.Levels.Register("C", w => w.CreateObject("C").AddProbe("c"));
        host.World.LoadLevelNow("A");

        host.World.LoadLevelNow("B");
        // The single call for B returns only after C has been loaded too.
        Assert.Equal("C", host.World.CurrentLevel);
        // B is built and enabled in full before it is dropped, but no frame passes in between, so
        // it never starts.
        Assert.Equal(new[] { "create", "enable", "disable", "destroy" }, trace.Of("b"));
        Assert.Equal(new[] { "C" }, host.World.Roots.Select(r => r.Name));
        host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("c"));
    }

    private sealed class LoadOnDestroy : Component
    {
        public string next = "";

        /// <summary>
        /// Runs while its own level is being torn down, which is how the test gets a request into
        /// the middle of a load.
        /// </summary>
        protected internal override void OnDestroy() => W.LoadLevel(next);
    }

    [Fact]
    public void AnUnknownLevelLeavesTheCurrentOneAndSaysSo()
    {
        HeadlessHost host = Fixture(out _);
        using LogCapture log = Log.Capture();
        // The call must return normally: an unknown name goes to the log, not to the caller as an
        // exception, and nothing of the current level is touched.
        host.World.LoadLevelNow("Nowhere");
        Assert.Equal("L", host.World.CurrentLevel);
        Assert.NotNull(host.World.Find("Managers"));
        Assert.True(log.Contains("Nowhere"));
    }

    [Fact]
    public void ABuilderThatFailsHalfwayLeavesWhatItBuiltCreatedAndSaysSo()
    {
        List<string> trace = Trace.Start();
        var host = new HeadlessHost();
        var events = new List<string>();
        // The number of top-level objects is recorded at the moment of the event; zero before Half
        // shows that Old is already gone by then.
        host.World.LevelBuilding += name => events.Add("building " + name + " with " + host.World.Roots.Count + " objects");
        host.World.LevelLoaded += name => events.Add("loaded " + name);
        host.World.Levels.Register("Old", w => w.CreateObject("Old").AddProbe("old"));
        host.World.Levels.Register("Half", w =>
        {
            w.CreateObject("Built").AddProbe("built");
            // Thrown after one object has been added, so the level is left half built. The load
            // catches this, still creates what exists and still announces the level as loaded.
            throw new InvalidOperationException("asset missing");
        });
        host.World.LoadLevelNow("Old");
        using LogCapture log = Log.Capture();

        host.World.LoadLevelNow("Half");
        Assert.Equal(new[] { "create", "enable" }, trace.Of("built"));
        Assert.Equal(new[] { "building Old with 0 objects", "loaded Old", "building Half with 0 objects", "loaded Half" }, events);
        Assert.True(log.Contains("asset missing"));
        host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "frame" }, trace.Of("built"));
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheFrameGoesOn()
    {
        List<string> trace = Trace.Start();
        using LogCapture log = Log.Capture();
        HeadlessHost host = Worlds.WithLevel(w =>
        {
            // Bad comes first and throws in each frame, so Good can reach two frames only if the
            // failure is caught for each component.
            w.CreateObject("Bad").AddProbe("bad").FrameDo = _ => throw new InvalidOperationException("boom");
            w.CreateObject("Good").AddProbe("good");
        });
        host.Run(2);
        Assert.Equal(2, trace.Of("good").Count(s => s == "frame"));
        Assert.True(log.Contains("boom"));
    }
}

public sealed class FailingSystemTests
{
    /// <summary>
    /// Its early, late and destroy hooks all throw, each with its own message, so the log can show
    /// which of them were reached.
    /// </summary>
    private sealed class Faulty(World world) : IWorldSystem
    {
        public int Order => 0;
        public World World { get; } = world;

        public void EarlyFrame() => throw new InvalidOperationException("early broke");

        public void LateFrame(float dt) => throw new InvalidOperationException("late broke");

        public void ObjectDestroyed(SceneObject obj) => throw new InvalidOperationException("destroy hook broke");
    }

    [Fact]
    public void AFailingEngineSystemIsLoggedAndTheFrameStillEndsProperly()
    {
        List<string> trace = Trace.Start();
        using LogCapture log = Log.Capture();
        // The probe destroys its object in the first frame, which is what makes the world call the
        // system's destroy hook.
        HeadlessHost host = Worlds.WithLevel(w => w.CreateObject("Doomed").AddProbe("d").FrameDo = p => p.SceneObject.Destroy());
        // Asking for the system is what brings it into the world; without this call none of its
        // hooks would run.
        host.World.GetSystem<Faulty>();
        // Gives the frame a pressed pointer to clear, so the check on it below has something to
        // prove.
        host.PointerPress(default);
        host.Step();

        // The object's life ends in the usual order although the destroy hook threw.
        Assert.Equal(new[] { "create", "enable", "start", "frame", "disable", "destroy" }, trace.Of("d"));
        Assert.False(host.World.Input.PointerDown); // the frame's input was still cleared
        Assert.Equal(1, host.World.Time.FrameCount);
        // All three messages are there, so one failing hook does not keep the later ones from
        // being called.
        Assert.True(log.Contains("early broke") && log.Contains("late broke") && log.Contains("destroy hook broke"));
    }
}
