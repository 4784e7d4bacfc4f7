namespace Quorvane.Engine;

/// <summary>
/// Game time. Frames advance by the host's measured (or, headless, fixed) delta, scaled by
/// <see cref="TimeScale"/>; physics steps are fixed at <see cref="FixedDeltaTime"/> of game time, as
/// many per frame as the elapsed time needs, at most <see cref="MaxPhysicsStepsPerFrame"/>.
/// </summary>
public sealed class GameClock
{
    private float accumulator;
    private float timeScale = 1f;
    private float frameDelta;

    /// <summary>Fixed physics step, in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The frame rate the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>A frame longer than this (a hitch, a debugger pause) counts as this long.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : timeScale;
    }

    /// <summary>Scaled game time since the world started, in seconds.</summary>
    public float Time { get; private set; }

    /// <summary>Real time since the world started, in seconds.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Game time of physics, advanced by one fixed step per physics step.</summary>
    public float FixedTime { get; private set; }

    /// <summary>Seconds of game time this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames completed since the world started.</summary>
    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = MathF.Min(realDelta, MaxFrameDelta);
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        frameDelta = realDelta * timeScale;
        Time += frameDelta;
        accumulator += frameDelta;
    }

    internal int ConsumePhysicsSteps()
    {
        // A small epsilon keeps 0.02 + 0.02 + ... from losing a step to rounding.
        int steps = 0;
        while (accumulator + 1e-6f >= FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && accumulator > FixedDeltaTime) accumulator = 0;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void AdvancePhysicsTime() => FixedTime += FixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
