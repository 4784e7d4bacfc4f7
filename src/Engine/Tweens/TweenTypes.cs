namespace Quorvane.Engine;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopType : byte
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward (start to end, end to start, ...).</summary>
    Yoyo,
}

/// <summary>Which clock advances a tween, and in which stage of the world's frame.</summary>
public enum TweenTiming : byte
{
    /// <summary>Once per frame after every component's frame and late-frame step, by the frame's
    /// scaled game time (the default).</summary>
    Frame,
    /// <summary>Once per frame like <see cref="Frame"/>, by real time: the clock's time scale is ignored.</summary>
    UnscaledFrame,
    /// <summary>Once per physics step, after the components' physics steps, by the fixed step (0.02 s).</summary>
    PhysicsStep,
}

/// <summary>
/// Something other than a scene object, node or component that a tween can be tied to: the tween
/// dies quietly (no completion, no error) in the first update after <see cref="IsTweenTargetDestroyed"/>
/// turns true.
/// </summary>
public interface ITweenTarget
{
    /// <summary>True once the object is gone and must not be written to any more.</summary>
    bool IsTweenTargetDestroyed { get; }
}
