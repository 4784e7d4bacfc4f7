/*
 * Checks when routines and delayed calls run, in what order, and when they stop. StartRoutine runs
 * a body up to its first wait, and the frames of a HeadlessHost then resume it once the wait is
 * over. Most tests take a host and a Runner from Started, use Mark to write names into the
 * runner's log, step some frames and compare the log. The rest cover components that are disabled
 * or destroyed, failing bodies and routines started while a level is being created.
 */
using System.Collections;
using Quorvane.Engine.Tests.Scene;

namespace Quorvane.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private sealed class Runner : Component
    {
        /// <summary>
        /// Routines and delayed calls write here in the order they run, so one comparison checks
        /// both what ran and when.
        /// </summary>
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// One frame has already run when this returns, so the level is up before a test starts
    /// anything. At the default frame time of 0.02 seconds, a wait of 0.1 seconds takes five
    /// frames.
    /// </summary>
    private static (HeadlessHost Host, Runner Runner) Started(float frameTime = 0.02f)
    {
        Runner? runner = null;
        // The callback has run by the time WithLevel returns, which is what the non-null return of
        // runner relies on.
        HeadlessHost host = Worlds.WithLevel(w => runner = w.CreateObject("Runner").AddComponent<Runner>());
        host.FrameTime = frameTime;
        host.Step();
        return (host, runner!);
    }

    /// <summary>
    /// An iterator does nothing until it is advanced, so a ".begin" in the log shows that
    /// StartRoutine ran the body itself. A null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object? wait)
    {
        log.Add(name + ".begin");
        yield return wait;
        log.Add(name + ".end");
    }

    [Fact]
    public void ARoutineRunsToItsFirstWaitAtOnceAndAZeroWaitResumesOnTheNextFrame()
    {
        (HeadlessHost host, Runner runner) = Started();
        runner.StartRoutine(Mark(runner.Log, "a", null));
        runner.StartRoutine(Mark(runner.Log, "b", Wait.Seconds(0)));
        Assert.Equal(new[] { "a.begin", "b.begin" }, runner.Log);
        host.Step();
        // Routines that are due in the same frame resume in the order they were started.
        Assert.Equal(new[] { "a.begin", "b.begin", "a.end", "b.end" }, runner.Log);
    }

    [Fact]
    public void ARoutineStartedInsideAFrameResumesOnTheFollowingFrameNotTheSameOne()
    {
        (HeadlessHost host, Runner runner) = Started();
        int startedOn = -1, resumedOn = -1;
        IEnumerator Body()
        {
            startedOn = runner.World!.Time.FrameCount;
            yield return null;
            resumedOn = runner.World!.Time.FrameCount;
        }
        var probe = runner.SceneObject.AddComponent<Probe>();
        probe.FrameDo = p =>
        {
            // Cleared before the start, so that the second frame does not start another routine.
            p.FrameDo = null;
            runner.StartRoutine(Body());
        };
        // One frame to start the routine from inside a frame callback and one to resume it.
        host.Run(2);
        Assert.Equal(startedOn + 1, resumedOn);
    }

    /// <summary>
    /// The frame count is the wait divided by the frame time, rounded up, and at least one: 0.25 /
    /// 0.1 = 2.5 gives 3, and a wait of -5 still takes a frame. Rows such as 0.45 seconds at 60
    /// frames a second come out at a whole 27, where a rounding error in the summed time could cost
    /// an extra frame.
    /// </summary>
    public static TheoryData<float, float, int> SecondsWaits => new()
    {
        // frame time, wait, frames until it resumes
        { 0.02f, 1f, 50 },
        { 1f / 60f, 1f, 60 },
        { 1f / 60f, 0.45f, 27 },
        { 0.1f, 0.25f, 3 },
        { 0.02f, 0.001f, 1 },
        { 0.02f, -5f, 1 },
    };

    [Theory]
    [MemberData(nameof(SecondsWaits))]
    public void WaitSecondsResumesOnTheFirstFrameThatReachesTheTime(float frameTime, float seconds, int frames)
    {
        (HeadlessHost host, Runner runner) = Started(frameTime);
        runner.StartRoutine(Mark(runner.Log, "w", Wait.Seconds(seconds)));
        // One frame short of the expected count nothing may have resumed yet. For the rows that
        // expect one frame this runs none.
        host.Run(frames - 1);
        Assert.DoesNotContain("w.end", runner.Log);
        host.Step();
        Assert.Contains("w.end", runner.Log);
    }

    [Fact]
    public void ATimeScaleOfZeroHoldsGameTimeWaitsButNotRealTimeWaitsOrFrameWaits()
    {
        (HeadlessHost host, Runner runner) = Started();
        // Game time stands still from here on, so only the waits that do not depend on it can
        // finish.
        host.World.Time.TimeScale = 0;
        runner.StartRoutine(Mark(runner.Log, "game", Wait.Seconds(0.1f)));
        runner.StartRoutine(Mark(runner.Log, "real", Wait.RealSeconds(0.1f)));
        runner.StartRoutine(Mark(runner.Log, "frame", null));
        host.Run(10);
        // "game.end" is absent after ten frames, although five would be enough at normal speed.
        Assert.Equal(new[] { "game.begin", "real.begin", "frame.begin", "frame.end", "real.end" }, runner.Log);

        host.World.Time.TimeScale = 2;
        // At double speed each frame adds 0.04 seconds of game time, so the wait of 0.1 is over in
        // the third frame.
        host.Run(3);
        Assert.Contains("game.end", runner.Log);
    }

    [Fact]
    public void NestedBodiesRunInsideAndAYieldedRoutineIsWaitedFor()
    {
        (HeadlessHost host, Runner runner) = Started();
        List<string> log = runner.Log;
        IEnumerator Inner()
        {
            log.Add("inner.1");
            yield return null;
            log.Add("inner.2");
        }
        IEnumerator Outer()
        {
            log.Add("outer.1");
            // Yielding a bare iterator runs it as part of this routine: "inner.1" is logged before
            // any frame has passed.
            yield return Inner();
            log.Add("outer.2");
            // Here the wait is for a separate routine, which has already run to its own first wait
            // when it is yielded.
            yield return runner.StartRoutine(Mark(log, "other", Wait.Seconds(0.04f)));
            log.Add("outer.3");
        }
        runner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer.1", "inner.1" }, log);
        host.Step();
        // The end of the inner body costs no extra frame: the outer one goes on in the same step
        // and starts the next routine.
        Assert.Equal(new[] { "outer.1", "inner.1", "inner.2", "outer.2", "other.begin" }, log);
        host.Step();
        Assert.DoesNotContain("outer.3", log);
        // The other routine waits 0.04 seconds, two frames at 0.02, so three more frames leave
        // room for it to end and for the outer one to follow.
        host.Run(3);
        // Skips the five entries already checked above.
        Assert.Equal(new[] { "other.end", "outer.3" }, log.Skip(5));
    }

    [Fact]
    public void WaitUntilAndWaitForResumeWhenTheirConditionHolds()
    {
        (HeadlessHost host, Runner runner) = Started();
        bool open = false;
        var download = new TaskCompletionSource<string>();
        runner.StartRoutine(Mark(runner.Log, "until", Wait.Until(() => open)));
        runner.StartRoutine(Mark(runner.Log, "task", Wait.For(download.Task)));
        host.Run(5);
        // Only the two ".begin" entries may be there while neither condition holds.
        Assert.Equal(2, runner.Log.Count);
        open = true;
        download.SetResult("{}");
        host.Step();
        // One frame is enough for both once the condition is true and the task is complete.
        Assert.Equal(new[] { "until.end", "task.end" }, runner.Log.Skip(2));
    }

    [Fact]
    public void RoutinesStopWithTheirComponentAndRunTheirCleanup()
    {
        (HeadlessHost host, Runner runner) = Started();
        int ticks = 0;
        bool cleanedUp = false;
        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                // This runs only if the iterator is disposed of when its routine is stopped, since
                // the loop above never ends by itself.
                cleanedUp = true;
            }
        }
        Routine? routine = runner.StartRoutine(Forever());
        host.Run(2);
        runner.Enabled = false;
        host.Run(2);
        // One tick came from the start and one from each of the two frames; the two frames after
        // disabling added none.
        Assert.Equal(3, ticks);
        Assert.True(routine!.IsDone);
        Assert.True(cleanedUp);

        runner.Enabled = true;
        host.Run(2);
        Assert.Equal(3, ticks); // a stopped routine is not resumed by re-enabling

        Routine? second = runner.StartRoutine(Forever());
        runner.SceneObject.Destroy();
        // The destroyed component's routine is checked after a frame has run.
        host.Step();
        Assert.True(second!.IsDone);
        Assert.Null(runner.StartRoutine(Forever())); // a destroyed component starts nothing
    }

    [Fact]
    public void ARoutineOfAComponentThatIsGoneNeverRunsAndAskingForOneIsLogged()
    {
        (HeadlessHost host, Runner runner) = Started();
        using LogCapture log = Log.Capture();
        var download = new TaskCompletionSource<string>();
        runner.StartRoutine(Mark(runner.Log, "waiting", Wait.For(download.Task)));
        // The component goes while its routine still waits for the task, which completes only
        // later.
        runner.SceneObject.Destroy();
        host.Step();

        // The answer arrives after its component has gone: nothing resumes, nothing fails.
        download.SetResult("{}");
        host.Run(2);
        Assert.Equal(new[] { "waiting.begin" }, runner.Log);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        Assert.Null(runner.StartRoutine(Mark(runner.Log, "late", null)));
        host.Step();
        Assert.Equal(new[] { "waiting.begin" }, runner.Log);
        // The refused start is logged with the component's type name, so the caller can be found.
        Assert.Contains(log.Lines, l => l.Category == "Routines" && l.Message.Contains("Runner"));
    }

    [Fact]
    public void AFailingRoutineOrConditionIsLoggedAndStoppedWhileOthersGoOn()
    {
        (HeadlessHost host, Runner runner) = Started();
        using LogCapture log = Log.Capture();
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        runner.StartRoutine(Throws());
        // This exception comes from the condition and not from the body, so it reaches the
        // scheduler by another way and must be caught there too.
        runner.StartRoutine(Mark(runner.Log, "cond", Wait.Until(() => throw new InvalidOperationException("condition broke"))));
        runner.StartRoutine(Mark(runner.Log, "fine", null));
        host.Run(2);
        Assert.True(log.Contains("routine broke"));
        Assert.True(log.Contains("condition broke"));
        Assert.Contains("fine.end", runner.Log);
        // The two failed routines and the finished one are all gone from the list, so a failure
        // leaves nothing behind.
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Theory]
    [MemberData(nameof(SecondsWaits))]
    public void ADelayedCallIsMadeInTheFrameAndTheOrderOfTheRoutineItStandsFor(float frameTime, float seconds, int frames)
    {
        (HeadlessHost host, Runner runner) = Started(frameTime);
        runner.StartRoutine(Mark(runner.Log, "a", Wait.Seconds(seconds)));
        // The call sits between two routines with the same wait, so the log shows whether it keeps
        // its place in the starting order.
        Assert.True(runner.CallAfter(seconds, () => runner.Log.Add("call")));
        runner.StartRoutine(Mark(runner.Log, "c", Wait.Seconds(seconds)));
        // Up to the last frame before the due time, the log holds only what the two starts wrote.
        // The call itself writes nothing when it is scheduled.
        host.Run(frames - 1);
        Assert.Equal(new[] { "a.begin", "c.begin" }, runner.Log);
        host.Step();
        Assert.Equal(new[] { "a.begin", "c.begin", "a.end", "call", "c.end" }, runner.Log);
        // Delayed calls are included in this count, so a spent call must be removed just like a
        // finished routine.
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void DelayedCallsAreDroppedWithTheirComponentAFailingOneIsLoggedAndWarmOnesAllocateNothing()
    {
        (HeadlessHost host, Runner runner) = Started();
        using LogCapture log = Log.Capture();
        int calls = 0;
        // Held in a variable, so that passing it repeatedly creates no new delegate in the
        // measured part below.
        Action count = () => calls++;
        runner.CallAfter(0.1f, () => throw new InvalidOperationException("call broke"));
        runner.CallAfter(0.1f, count);
        // Five frames of 0.02 seconds reach the 0.1, and the failing call, due first, must not
        // hold back the one after it.
        host.Run(5);
        Assert.True(log.Contains("call broke"));
        Assert.Equal(1, calls);

        runner.CallAfter(0.1f, count);
        // The call is dropped when the component is disabled: ten frames are twice what it needed,
        // and enabling again does not bring it back.
        runner.Enabled = false;
        host.Run(10);
        runner.Enabled = true;
        Assert.Equal(1, calls);

        // A call scheduled from a call, and a burst of them, reuse what earlier calls left behind.
        Action again = () => runner.CallAfter(0f, count);
        void Burst()
        {
            // The delays run from 0 to 0.98 seconds, or up to 49 frames, and the odd ones schedule
            // one more call for a frame later. Sixty frames therefore finish them all.
            for (int i = 0; i < 50; i++) runner.CallAfter(i * 0.02f, i % 2 == 0 ? count : again);
            host.Run(60);
        }
        // The first burst creates whatever can be reused, so that the second, measured one should
        // need no new memory.
        Burst();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each burst adds 50, 25 directly and 25 through the second call, so with the earlier one
        // this makes 1 + 50 + 50 = 101.
        Assert.Equal(101, calls);
        Assert.Equal(0, host.World.Routines.Count);

        runner.SceneObject.Destroy();
        host.Step();
        // A destroyed component refuses the call and says so with false, where StartRoutine
        // returns null.
        Assert.False(runner.CallAfter(0f, count));
    }

    [Fact]
    public void StopRoutineStopsOnlyThatOne()
    {
        (HeadlessHost host, Runner runner) = Started();
        Routine? a = runner.StartRoutine(Mark(runner.Log, "a", null));
        runner.StartRoutine(Mark(runner.Log, "b", null));
        // Stopped before any frame has run, so "a" has logged its beginning but must never log its
        // end.
        runner.StopRoutine(a);
        host.Step();
        Assert.DoesNotContain("a.end", runner.Log);
        Assert.Contains("b.end", runner.Log);
    }

    [Fact]
    public void ARoutineStartedWhileALevelIsCreatedResumesOnTheFirstFrame()
    {
        var log = new List<string>();
        HeadlessHost host = Worlds.WithLevel(w =>
        {
            Probe p = w.CreateObject("Early").AddComponent<Probe>();
            // The routine starts while the level is still being created, and its first part runs
            // there and then; only the wait needs a frame.
            p.CreateDo = self => self.StartRoutine(Mark(log, "early", null));
        });
        Assert.Equal(new[] { "early.begin" }, log);
        host.Step();
        Assert.Equal(new[] { "early.begin", "early.end" }, log);
    }

    [Fact]
    public void ARoutineStartedOnAComponentOfTheLevelNotYetCreatedRunsOnceTheLevelIsUp()
    {
        var log = new List<string>();
        HeadlessHost host = Worlds.WithLevel(w =>
        {
            Probe early = w.CreateObject("Early").AddComponent<Probe>();
            Probe registry = w.CreateObject("Registry").AddComponent<Probe>();
            // Early is created first, so it starts a routine on a component whose own creation has
            // not been reached. The start must neither be refused nor run twice.
            early.CreateDo = _ => registry.StartRoutine(Mark(log, "delayed", Wait.Seconds(0)));
        });
        Assert.Equal(new[] { "delayed.begin" }, log);
        host.Step();
        Assert.Equal(new[] { "delayed.begin", "delayed.end" }, log);
    }
}
