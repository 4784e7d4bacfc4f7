namespace Quorvane.Engine;

/// <summary>
/// Game time. Frames advance by the host's measured (or, headless, fixed) delta, scaled by
/// <see cref="TimeScale"/>; physics steps are fixed at <see cref="FixedDeltaTime"/> of game time, as
/// many per frame as the elapsed time needs, at most <see cref="MaxPhysicsStepsPerFrame"/>.
/// Time is summed in double precision so that waits and step counts stay exact over a long session.
/// </summary>
public sealed class GameClock
{
    /// <summary>Tolerance for "has this moment come": absorbs the rounding of frame times such as
    /// 1/60 s that have no exact binary form, so a 1 s wait at 50 frames per second takes 50 frames.</summary>
    internal const double Epsilon = 1e-6;

    private double accumulator;
    private double time;
    private double unscaledTime;
    private double fixedTime;
    private float timeScale = 1f;
    private float frameDelta;
    private float fixedDeltaTime = 0.02f;
    private int maxPhysicsSteps = 8;
    private float maxFrameDelta = 0.1f;

    /// <summary>Fixed physics step, in seconds of game time; values that are not positive are ignored.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > 0 ? value : fixedDeltaTime;
    }

    /// <summary>The frame rate the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>A frame longer than this (a hitch, a debugger pause) counts as this long, in real seconds;
    /// values that are not positive are ignored.</summary>
    public float MaxFrameDelta
    {
        get => maxFrameDelta;
        set => maxFrameDelta = float.IsFinite(value) && value > 0 ? value : maxFrameDelta;
    }

    /// <summary>At most this many physics steps run in one frame (at least 1); game time beyond what
    /// they cover is dropped rather than carried, so a slow machine does not fall further behind.</summary>
    public int MaxPhysicsStepsPerFrame
    {
        get => maxPhysicsSteps;
        set => maxPhysicsSteps = Math.Max(1, value);
    }

    /// <summary>Factor from real time to game time; 0 pauses game time and physics. Negative or
    /// non-finite values are ignored.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : timeScale;
    }

    /// <summary>Scaled game time since the world started, in seconds.</summary>
    public float Time => (float)time;

    /// <summary>Real time since the world started, in seconds.</summary>
    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Game time of physics, advanced by one fixed step per physics step.</summary>
    public float FixedTime => (float)fixedTime;

    /// <summary>Seconds of game time this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? fixedDeltaTime : frameDelta;

    /// <summary>Real seconds this frame (after the <see cref="MaxFrameDelta"/> cap).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames completed since the world started; during a frame, the number of that frame
    /// counting from 0.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps the current frame runs (set at the start of the frame).</summary>
    public int PhysicsStepsThisFrame { get; private set; }

    /// <summary>True while the world runs a physics step.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double PreciseTime => time;

    internal double PreciseUnscaledTime => unscaledTime;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = MathF.Min(realDelta, maxFrameDelta);
        UnscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        frameDelta = realDelta * timeScale;
        time += frameDelta;
        accumulator += frameDelta;
    }

    internal int ConsumePhysicsSteps()
    {
        int steps = 0;
        while (accumulator + Epsilon >= fixedDeltaTime && steps < maxPhysicsSteps)
        {
            accumulator -= fixedDeltaTime;
            steps++;
        }
        if (steps == maxPhysicsSteps && accumulator + Epsilon >= fixedDeltaTime) accumulator = 0;
        if (accumulator < 0) accumulator = 0;
        PhysicsStepsThisFrame = steps;
        return steps;
    }

    internal void AdvancePhysicsTime() => fixedTime += fixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
