/*
 * Checks how the headless host drives frames: scripted scenarios, running until a condition or for
 * a time, and queued pointer input. Tests get a small level from Level(), drive the host, then
 * read what the Probe component counted or recorded in its frame callback. The probe starts with
 * no frames seen, so the expected numbers are simply the frames that the test itself has run.
 */
using System.Numerics;
using Quorvane.Engine.Tests.Scene;

namespace Quorvane.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    /// <summary>
    /// The probe is captured inside the level-building callback, so the return relies on WithLevel
    /// having run that callback already.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Level()
    {
        Probe? probe = null;
        HeadlessHost host = Worlds.WithLevel(w => probe = w.CreateObject("Counter").AddComponent<Probe>());
        return (host, probe!);
    }

    [Fact]
    public void AScenarioRunsItsStepsInOrderAgainstTheLevel()
    {
        (HeadlessHost host, Probe probe) = Level();
        var done = new List<string>();
        host.Scenario()
            .Do("note the start", () => done.Add("start"))
            .Frames(3)
            .Assert("three frames ran", () => probe.Frames == 3)
            .WaitUntil("ten frames", () => probe.Frames >= 10, maxFrames: 20)
            .Do("note the end", () => done.Add("end"))
            .Run();
        Assert.Equal(new[] { "start", "end" }, done);
        Assert.Equal(10, probe.Frames);
    }

    /// <summary>
    /// Two frames run before the failing step, so the immediate failures report frame 2; the wait
    /// also uses up its 5 frames and reports 2 + 5 = 7.
    /// </summary>
    public static TheoryData<string, string> FailingSteps => new()
    {
        { "assert", "Step 'never true' failed at frame 2" },
        { "wait", "Step 'waits in vain' failed at frame 7" },
        { "throw", "Step 'throws' threw at frame 2: nope" },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void AFailingStepStopsTheScenarioAndNamesItselfAndTheFrame(string kind, string expected)
    {
        (HeadlessHost host, _) = Level();
        bool after = false;
        Scenario scenario = host.Scenario().Frames(2);
        scenario = kind switch
        {
            "assert" => scenario.Assert("never true", () => false),
            "wait" => scenario.WaitUntil("waits in vain", () => false, maxFrames: 5),
            _ => scenario.Do("throws", () => throw new InvalidOperationException("nope")),
        };
        scenario.Do("after", () => after = true);

        ScenarioFailedException e = Assert.Throws<ScenarioFailedException>(scenario.Run);
        Assert.StartsWith(expected, e.Message);
        Assert.False(after);
        if (kind == "throw") Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void RunUntilStopsAsSoonAsTheConditionHoldsAndGivesUpAtTheLimit()
    {
        (HeadlessHost host, Probe probe) = Level();
        Assert.True(host.RunUntil(() => probe.Frames == 4));
        Assert.Equal(4, probe.Frames);
        Assert.False(host.RunUntil(() => false, maxFrames: 6));
        Assert.Equal(10, probe.Frames);
        // With a limit of 0 this can succeed only if the condition is tested before a frame is
        // run.
        Assert.True(host.RunUntil(() => true, maxFrames: 0));
    }

    /// <summary>
    /// Part frames round up: 0.45 / 0.02 is 22.5, so 23 frames run. A whole quotient, as in the
    /// first row, must not gain a frame through float error.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.02f, 0.45f, 23)]
    [InlineData(0.1f, 0f, 0)]
    public void RunSecondsRunsEnoughFramesToCoverTheTime(float frameTime, float seconds, int frames)
    {
        (HeadlessHost host, Probe probe) = Level();
        host.FrameTime = frameTime;
        host.RunSeconds(seconds);
        Assert.Equal(frames, probe.Frames);
    }

    [Fact]
    public void InputQueuedDuringAFrameAppliesToTheNextOne()
    {
        (HeadlessHost host, Probe probe) = Level();
        var held = new List<bool>();
        probe.FrameDo = p =>
        {
            held.Add(p.World!.Input.PointerHeld);
            // Pressed once only; the pointer then stays held without further calls, which gives
            // false, true, true.
            if (held.Count == 1) host.PointerPress(new Vector2(5, 5));
        };
        host.Run(3);
        Assert.Equal(new[] { false, true, true }, held);
    }

    [Fact]
    public void TheHostMakesItsWorldCurrentAndAClickPressesThenReleases()
    {
        (HeadlessHost host, Probe probe) = Level();
        // Constructing a world makes it current, so the host must take that place back when it
        // runs.
        var other = new World();
        Assert.Same(other, World.Current);
        var edges = new List<string>();
        probe.FrameDo = p =>
        {
            if (p.World!.Input.PointerDown) edges.Add("down");
            if (p.World.Input.PointerUp) edges.Add("up");
        };
        // No Step follows, so Click itself has to run the frames in which the probe sees both
        // edges.
        host.Click(new Vector2(3, 4));
        Assert.Same(host.World, World.Current);
        Assert.Equal(new[] { "down", "up" }, edges);
    }
}
