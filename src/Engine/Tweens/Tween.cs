using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A handle to one running tween, returned by the <see cref="TweenSystem"/> factories. Every setter
/// returns the handle so calls chain:
/// <c>world.Tweens.Move(node, target, 0.5f).SetEase(Ease.OutBack).SetDelay(0.2f).SetId(id).OnComplete(done)</c>.
/// Settings are meant to be made right after creation; start-related ones (from, relative, speed-based,
/// delay) only count before the tween starts, which is at the first update after its delay. Once the
/// tween has ended (completed or killed) the handle goes stale: every call on it does nothing and
/// <see cref="IsActive"/> is false, even after the engine reuses the tween's storage.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.Version;
    }

    private TweenState? Live => state is not null && state.Version == version && !state.Dead ? state : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>True while active, past its delay and not paused.</summary>
    public bool IsPlaying => Live is { Started: true, Paused: false };

    /// <summary>True once the delay is over and the start value has been taken.</summary>
    public bool IsStarted => Live is { Started: true };

    /// <summary>Seconds per loop (once a speed-based tween has started, its worked-out duration).</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played within the current loop.</summary>
    public float Elapsed => Live?.Time ?? 0f;

    /// <summary>Loops played to their end so far.</summary>
    public long CompletedLoops => Live?.CompletedLoops ?? 0;

    /// <summary>The id set with <see cref="SetId{TId}"/>, or null.</summary>
    public object? Id => Live?.Id;

    /// <summary>The tween's own speed factor (1 by default).</summary>
    public float TimeScale => Live?.TimeScale ?? 0f;

    /// <summary>The curve of the tween; <see cref="Ease.Default"/> (an ease-out, OutQuad) unless set.
    /// Shakes ignore it.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Seconds of the tween's clock to wait before it starts (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { Started: false } s) s.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Plays the tween <paramref name="count"/> times in all (-1: forever; 0 and 1 mean once).
    /// <see cref="LoopType.Yoyo"/> plays every second loop backward, so an even count ends on the start
    /// value.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = count < 0 ? -1 : Math.Max(1, count);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>
    /// The id that <see cref="TweenSystem.Complete{TId}"/>, <see cref="TweenSystem.Kill{TId}"/> and the
    /// other id controls find the tween by. Ids compare by <see cref="object.Equals(object)"/>: a
    /// component or object by identity, a string by its text, a tuple such as <c>(component, "Move")</c>
    /// element by element (a value id is never boxed). A value id matches only an id of its own type.
    /// </summary>
    public Tween SetId<TId>(TId id) where TId : notnull
    {
        if (Live is { } s) s.Owner.AssignId(s, id);
        return this;
    }

    /// <summary>Ties the tween to an object: when it is destroyed (a <see cref="SceneObject"/>,
    /// <see cref="Node"/>, <see cref="Component"/> or <see cref="ITweenTarget"/>) the tween dies quietly
    /// in its next update. Node tweens are tied to their node already.</summary>
    public Tween SetTarget(object target)
    {
        if (Live is { } s) s.Link(target);
        return this;
    }

    /// <summary>The end value is taken as an offset from the start value (for rotations, a rotation
    /// applied after the start rotation), worked out when the tween starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Started: false } s) s.Relative = relative;
        return this;
    }

    /// <summary>The duration given to the factory is a speed instead: units per second (degrees per
    /// second for rotations). When the tween starts its duration becomes distance / speed; a speed of
    /// zero or less makes it end at once.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Live is { Started: false } s) s.SpeedBased = speedBased;
        return this;
    }

    /// <summary>Which clock and stage advance the tween (per frame by default, or per physics step).</summary>
    public Tween SetUpdate(TweenTiming timing)
    {
        if (Live is { } s) s.Timing = timing;
        return this;
    }

    /// <summary>A factor on the tween's own clock: 2 plays it twice as fast, 0 holds it.</summary>
    public Tween SetTimeScale(float scale)
    {
        if (Live is { } s && float.IsFinite(scale) && scale >= 0f) s.TimeScale = scale;
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and (with
    /// <paramref name="applyNow"/>) writes it at once, so the target shows it during the delay too.
    /// For one-axis moves the value goes to that axis; a uniform scale takes it on every axis. Rotation
    /// tweens take a quaternion or Euler angles in degrees; a plain number is refused for them.</summary>
    public Tween From(float value, bool applyNow = true)
    {
        if (Live is not { Started: false } s) return this;
        if (s.IsQuaternion || s.IsEuler)
        {
            Log.WarnOnce("tween-from-number-rotation", "Tweens", "A rotation tween was given a plain number as its from-value; it starts from the current rotation.");
            return this;
        }
        return FromRaw(s, s.IsScalar ? new Vector4(value, 0f, 0f, 0f) : new Vector4(value, value, value, 0f), applyNow);
    }

    /// <inheritdoc cref="From(float, bool)"/>
    public Tween From(Vector2 value, bool applyNow = true) =>
        Live is { Started: false } s ? FromRaw(s, new Vector4(value, 0f, 0f), applyNow) : this;

    /// <inheritdoc cref="From(float, bool)"/>
    public Tween From(Vector3 value, bool applyNow = true)
    {
        if (Live is not { Started: false } s) return this;
        Vector4 raw = s.IsQuaternion ? TweenState.ToV4(NodeMath.FromEulerDegrees(value)) : new Vector4(value, 0f);
        return FromRaw(s, raw, applyNow);
    }

    /// <inheritdoc cref="From(float, bool)"/>
    public Tween From(Color value, bool applyNow = true) =>
        Live is { Started: false } s ? FromRaw(s, value.ToVector4(), applyNow) : this;

    /// <inheritdoc cref="From(float, bool)"/>
    public Tween From(Quaternion value, bool applyNow = true)
    {
        if (Live is not { Started: false } s) return this;
        Vector4 raw = s.IsEuler ? new Vector4(NodeMath.ToEulerDegrees(value), 0f) : TweenState.ToV4(value);
        return FromRaw(s, raw, applyNow);
    }

    private Tween FromRaw(TweenState s, Vector4 value, bool applyNow)
    {
        s.FromInput = value;
        s.HasFrom = true;
        if (applyNow) s.ApplyFrom();
        return this;
    }

    /// <summary>Called once when the tween starts (after its delay), after the start value is taken.</summary>
    public Tween OnStart(Action callback)
    {
        if (Live is { } s) s.OnStart = callback;
        return this;
    }

    /// <summary>Called after every update that wrote a new value, including the last one.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } s) s.OnUpdate = callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end or is completed; not when it is killed.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } s) s.OnComplete = callback;
        return this;
    }

    /// <summary>Holds the tween where it is.</summary>
    public Tween Pause()
    {
        if (Live is { } s) s.Paused = true;
        return this;
    }

    /// <summary>Resumes a paused tween.</summary>
    public Tween Play()
    {
        if (Live is { } s) s.Paused = false;
        return this;
    }

    /// <summary>Jumps to the end and runs the update and completion callbacks.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Kill()
    {
        if (Live is { } s) s.Owner.Retire(s);
    }

    public bool Equals(Tween other) => ReferenceEquals(state, other.state) && version == other.version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(state, version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
