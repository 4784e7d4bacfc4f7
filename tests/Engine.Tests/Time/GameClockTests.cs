/*
 * Checks how the game clock turns frame times into game time, unscaled time and fixed physics
 * steps. Most tests build a level holding a probe, set the host's frame time, run some frames, and
 * compare the probe's counts with the clock's values. Tests of rejected settings use a bare clock
 * instead. Elapsed time is capped per frame and scaled, then spent in fixed steps of 0.02 s, with
 * the remainder kept for later frames.
 */
using Quorvane.Engine.Tests.Scene;

namespace Quorvane.Engine.Tests.Time;

public sealed class GameClockTests
{
    /// <summary>
    /// The probe is captured by the level callback, which has to have run by the time WithLevel
    /// returns. The frame time is set afterwards, so it applies to the frames the test runs itself.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Level(float frameTime)
    {
        Probe? probe = null;
        HeadlessHost host = Worlds.WithLevel(w => probe = w.CreateObject("Physics").AddComponent<Probe>());
        host.FrameTime = frameTime;
        return (host, probe!);
    }

    /// <summary>
    /// The total is elapsed time divided by 0.02. Frames of 0.01 s need two to fill one step, so 10
    /// give 5, while four frames of 0.05 s make 0.2 s and 10 steps, which works only if the odd
    /// 0.01 s is carried over.
    /// </summary>
    public static TheoryData<float, int, int> StepsPerFrame => new()
    {
        // frame time, frames, physics steps in total
        { 0.02f, 50, 50 },
        { 1f / 60f, 60, 50 },
        { 1f / 30f, 30, 50 },
        { 0.01f, 10, 5 },
        { 0.04f, 5, 10 },
        { 0.05f, 4, 10 },
        { 0.1f, 3, 15 },
        { 0.5f, 2, 10 }, // a hitch counts as 0.1 s
        { 0f, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(StepsPerFrame))]
    public void PhysicsRunsAsManyFixedStepsAsTheElapsedTimeNeeds(float frameTime, int frames, int steps)
    {
        (HeadlessHost host, Probe probe) = Level(frameTime);
        host.Run(frames);
        Assert.Equal(steps, probe.PhysicsSteps);
        Assert.Equal(steps * 0.02f, host.World.Time.FixedTime, 4);
    }

    [Fact]
    public void StepsPerFrameAreBoundedAndTheBacklogIsDroppedNotCarried()
    {
        (HeadlessHost host, Probe probe) = Level(0.1f);
        host.World.Time.MaxPhysicsStepsPerFrame = 3;
        host.Step();
        Assert.Equal(3, probe.PhysicsSteps);
        Assert.Equal(3, host.World.Time.PhysicsStepsThisFrame);
        host.FrameTime = 0.02f;
        host.Step();
        // The 0.1 s frame asked for 5 steps and got 3. Had the missing 2 been carried, this 0.02 s
        // frame would bring the total to 6 and not 4.
        Assert.Equal(4, probe.PhysicsSteps);
    }

    [Fact]
    public void TimeScaleScalesGameTimeAndPhysicsButNotRealTime()
    {
        (HeadlessHost host, Probe probe) = Level(1f / 60f);
        GameClock clock = host.World.Time;
        clock.TimeScale = 0.5f;
        host.Run(60);
        Assert.Equal(0.5f, clock.Time, 4);
        Assert.Equal(1f, clock.UnscaledTime, 4);
        Assert.Equal(25, probe.PhysicsSteps);
        Assert.Equal(0.5f / 60f, clock.DeltaTime, 6);
        Assert.Equal(1f / 60f, clock.UnscaledDeltaTime, 6);

        // Zero is an accepted scale, unlike the negative and non-finite ones, and acts as a pause:
        // time and physics stop at 0.5 s and 25 steps.
        clock.TimeScale = 0;
        host.Run(30);
        Assert.Equal(0.5f, clock.Time, 4);
        Assert.Equal(25, probe.PhysicsSteps);
        Assert.Equal(90, probe.Frames); // frames go on while the game is paused
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABadTimeScaleIsIgnored(float scale)
    {
        // Starts from 2, not the default, so that keeping the old value can be told apart from
        // falling back to a default.
        var clock = new GameClock { TimeScale = 2 };
        clock.TimeScale = scale;
        Assert.Equal(2, clock.TimeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void ABadFixedStepOrFrameCapIsIgnored(float value)
    {
        var clock = new GameClock { FixedDeltaTime = value, MaxFrameDelta = value };
        Assert.Equal(0.02f, clock.FixedDeltaTime);
        Assert.Equal(0.1f, clock.MaxFrameDelta);
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepInsideAPhysicsStepAndFrameCountNumbersTheFrame()
    {
        var seen = new List<(bool InStep, float Delta, int Frame)>();
        HeadlessHost host = Worlds.WithLevel(w => w.CreateObject("Clock").AddComponent<ClockReader>().Seen = seen);
        host.FrameTime = 0.04f;
        host.Run(2);
        // Each 0.04 s frame gives two physics entries and then one frame entry. The frame number
        // is still 0 throughout the first frame and goes up once that frame is over.
        Assert.Equal(new[] { (true, 0.02f, 0), (true, 0.02f, 0), (false, 0.04f, 0), (true, 0.02f, 1), (true, 0.02f, 1), (false, 0.04f, 1) }, seen);
        Assert.Equal(2, host.World.Time.FrameCount);
    }

    /// <summary>
    /// The frame itself still runs, so components get their OnFrame calls while time and physics
    /// stand still.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void ABadFrameTimeAdvancesNothing(float frameTime)
    {
        (HeadlessHost host, Probe probe) = Level(frameTime);
        host.Run(3);
        Assert.Equal(0f, host.World.Time.Time);
        Assert.Equal(0, probe.PhysicsSteps);
        Assert.Equal(3, probe.Frames);
    }

    private sealed class ClockReader : Component
    {
        public List<(bool, float, int)> Seen = new();

        protected internal override void OnPhysicsStep() => Seen.Add((true, W.Time.DeltaTime, W.Time.FrameCount));

        protected internal override void OnFrame() => Seen.Add((false, W.Time.DeltaTime, W.Time.FrameCount));
    }
}
