/*
 * Carries one tween from its delay to its end. TweenSystem fills the fields and calls Advance on
 * each pass that matches the tween's timing; the first call that outlasts the delay runs Begin,
 * which fixes the start and end values. After that Apply turns elapsed time into a value and Write
 * sends it to the target, until Finish writes the last value and calls Owner.Retire. Getters,
 * setters and callbacks run in the middle of these steps and may kill the tween, so Advance and
 * Finish test Dead before going on.
 */
using System.Numerics;

namespace Quorvane.Engine;

/// <summary>What a tween writes to.</summary>
internal enum TweenTarget : byte
{
    /// <summary>
    /// Read gives zero and Write matches no case, so such a tween only keeps time and runs
    /// callbacks.
    /// </summary>
    None,
    NodePosition,
    NodeLocalPosition,
    NodeRotation,
    NodeLocalRotation,
    NodeEuler,
    NodeLocalEuler,
    NodeLocalScale,
    Float,
    Vector2,
    Vector3,
    Color,
    Quaternion,
    CameraFieldOfView,
}

/// <summary>
/// Value blends StartValue into EndValue. Shake adds a random offset to StartValue and ignores
/// EndValue, Ease and the yoyo direction.
/// </summary>
internal enum TweenKind : byte { Value, Shake }

/// <summary>How a tween's target is checked for destruction.</summary>
internal enum TargetCheck : byte { None, Node, SceneObject, Component, Custom }

/// <summary>
/// One tween's whole state. Pooled by <see cref="TweenSystem"/>: every value lives in plain fields
/// (vectors, colours and quaternions all as <see cref="Vector4"/>) so that running it allocates nothing.
/// <see cref="Version"/> grows each time the object is recycled, so a stale <see cref="Tween"/>
/// handle cannot reach the tween that reuses it.
/// </summary>
internal sealed class TweenState
{
    /// <summary>
    /// Set once when the pool creates the object and left alone by Reset, so a state stays with one
    /// system.
    /// </summary>
    internal TweenSystem Owner = null!;
    /// <summary>
    /// Raised at compaction, not at retirement; in between, only Dead marks the tween as ended.
    /// </summary>
    internal int Version;
    internal bool Dead;

    internal TweenKind Kind;
    internal TweenTarget Target;
    internal byte AxisMask;                 // bit 0 = x, 1 = y, 2 = z; 0 = every axis
    internal Node? Node;
    internal Component? Subject;            // the engine component a typed shortcut writes to
    /// <summary>
    /// Null for a tween that has only a setter; Read then falls back to FromInput.
    /// </summary>
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal object? LinkedTarget;
    /// <summary>
    /// Must change together with LinkedTarget, because LinkedTargetGone casts by this value without
    /// testing the type.
    /// </summary>
    internal TargetCheck Check;
    internal TweenIdBucket? IdBucket;

    /// <summary>The id given with <see cref="Tween.SetId{TId}"/>, or null.</summary>
    internal object? Id => IdBucket?.BoxedKey;

    internal float Duration;                // seconds, or a speed while SpeedBased and not started
    internal float Delay;
    internal float DelayElapsed;
    internal float Time;                    // within the current loop
    internal int Loops = 1;                 // -1: forever
    internal long CompletedLoops;
    internal LoopType LoopType;
    internal Ease Ease;
    internal float TimeScale = 1f;
    internal bool Paused;
    internal bool Started;
    internal bool Relative;
    internal bool SpeedBased;
    internal bool HasFrom;
    internal TweenTiming Timing;
    internal bool FaultLogged;

    /// <summary>
    /// The end as the caller gave it, or an offset when Relative. Only Begin reads it, so a change
    /// after the start has no effect.
    /// </summary>
    internal Vector4 EndInput;
    /// <summary>
    /// Also what Read returns when there is no getter or the getter throws.
    /// </summary>
    internal Vector4 FromInput;
    internal Vector4 StartValue;
    internal Vector4 EndValue;

    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnComplete;

    // Shake: the offset moves from ShakeFrom to ShakeTo within each of Vibrato segments.
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal int Segment;
    internal Vector3 ShakeFrom;
    internal Vector3 ShakeTo;
    /// <summary>
    /// Unit direction of the last swing, before strength and fading; zero until the first one.
    /// RestartShake keeps it, so a new loop swings back from where the previous one pointed.
    /// </summary>
    internal Vector3 LastDirection;

    internal bool IsQuaternion => Target is TweenTarget.NodeRotation or TweenTarget.NodeLocalRotation or TweenTarget.Quaternion;

    internal bool IsScalar => Target is TweenTarget.Float or TweenTarget.CameraFieldOfView;

    internal bool IsEuler => Target is TweenTarget.NodeEuler or TweenTarget.NodeLocalEuler;

    /// <summary>
    /// Runs both when a state enters the pool and when it is taken out. Every field except Owner
    /// and Version must be restored here, or its value leaks into the next tween; clearing the
    /// references also lets go of nodes and delegates while the state waits in the pool.
    /// </summary>
    internal void Reset()
    {
        Dead = false;
        Kind = TweenKind.Value;
        Target = TweenTarget.None;
        AxisMask = 0;
        Node = null;
        Subject = null;
        Getter = null;
        Setter = null;
        LinkedTarget = null;
        Check = TargetCheck.None;
        IdBucket?.Remove(this);
        IdBucket = null;
        Duration = Delay = DelayElapsed = Time = 0f;
        Loops = 1;
        CompletedLoops = 0;
        LoopType = LoopType.Restart;
        Ease = Ease.Default;
        TimeScale = 1f;
        Paused = Started = Relative = SpeedBased = HasFrom = FaultLogged = false;
        Timing = TweenTiming.Frame;
        EndInput = FromInput = StartValue = EndValue = default;
        OnStart = OnUpdate = OnComplete = null;
        Strength = default;
        Vibrato = 0;
        Randomness = 0f;
        FadeOut = false;
        Segment = -1;
        ShakeFrom = ShakeTo = LastDirection = default;
    }

    internal void Link(object? target)
    {
        LinkedTarget = target;
        // The first match wins, so an engine type that also implements ITweenTarget is checked as
        // the engine type. An object of any other type is stored but never ends the tween.
        Check = target switch
        {
            null => TargetCheck.None,
            Quorvane.Engine.Node => TargetCheck.Node,
            SceneObject => TargetCheck.SceneObject,
            Component => TargetCheck.Component,
            ITweenTarget => TargetCheck.Custom,
            _ => TargetCheck.None,
        };
        // Only reports the slip; the tween itself is retired when a later pass finds the target
        // gone.
        if (!Started && LinkedTargetGone()) Owner.StartedOnGone(LinkedTarget switch
        {
            Node n => n.SceneObject.Name,
            SceneObject o => o.Name,
            Component c => c.SceneObject.Name,
            _ => LinkedTarget!.GetType().Name,
        });
    }

    /// <summary>True when what the tween writes to (its node, or the target it is linked to) is gone.</summary>
    internal bool TargetGone()
    {
        if (Node is not null && Node.SceneObject.IsDestroyed) return true;
        if (Subject is not null && Subject.IsDestroyed) return true;
        return LinkedTargetGone();
    }

    private bool LinkedTargetGone()
    {
        switch (Check)
        {
            case TargetCheck.Node: return ((Node)LinkedTarget!).SceneObject.IsDestroyed;
            case TargetCheck.SceneObject: return ((SceneObject)LinkedTarget!).IsDestroyed;
            case TargetCheck.Component: return ((Component)LinkedTarget!).IsDestroyed;
            case TargetCheck.Custom: return ((ITweenTarget)LinkedTarget!).IsTweenTargetDestroyed;
            default: return false;
        }
    }

    // ---- timeline ----

    /// <summary>Advances by <paramref name="dt"/> seconds (already scaled by the system); runs the start,
    /// update and completion steps that fall in that time.</summary>
    internal void Advance(float dt)
    {
        // Scaled before the delay is counted, so at a TimeScale of 2 a one-second delay passes in
        // half a second.
        dt *= TimeScale;
        if (!Started)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            // Time beyond the delay goes to the tween: with a delay of 0.5, 0.48 elapsed and a
            // step of 0.05, the first update already advances by 0.03.
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
            Begin();
            if (Dead) return;
        }

        // Tested after Begin, which may replace Duration, and before the divisions below. A
        // zero-length tween ends here even if it is set to loop forever.
        if (Duration <= 0f)
        {
            Finish();
            return;
        }

        Time += dt;
        if (Time >= Duration)
        {
            // One long step can cross several loops: with a duration of 0.5 and a time of 1.7,
            // three loops are counted and 0.2 is left over.
            double whole = Math.Floor(Time / (double)Duration);
            if (Loops >= 0 && CompletedLoops + whole >= Loops)
            {
                Finish();
                return;
            }
            CompletedLoops += (long)whole;
            Time = MathF.Max(0f, (float)(Time - whole * Duration));
            // Segment still holds the old loop's index, and without a restart no new offsets would
            // be drawn until progress passed it.
            if (Kind == TweenKind.Shake) RestartShake();
        }

        // Loops count from zero, so under Yoyo the odd ones run backward.
        Apply(Time / Duration, LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1);
        if (Dead) return;
        Invoke(OnUpdate, "update");
    }

    /// <summary>Captures the start value, works out the end value and (speed-based) the duration,
    /// then runs the start callback.</summary>
    internal void Begin()
    {
        // Set first, so a start callback that completes its own tween goes to Finish instead of
        // beginning again.
        Started = true;
        StartValue = HasFrom ? FromValue() : Read();
        if (Kind == TweenKind.Shake)
        {
            RestartShake();
        }
        else
        {
            if (Relative)
            {
                // Concatenate applies its first argument first, so a relative turn happens about
                // the target's own axes.
                EndValue = IsQuaternion
                    ? ToV4(Quaternion.Concatenate(ToQ(EndInput), ToQ(StartValue)))
                    : StartValue + Masked(EndInput);
            }
            else
            {
                // Unmasked axes take their start value and so add nothing to the distance: x to 5
                // from (1, 2, 3) gives (5, 2, 3), a distance of 4.
                EndValue = AxisMask == 0 ? EndInput : Select(EndInput, StartValue);
            }
            if (SpeedBased)
            {
                float speed = Duration;
                float distance = Distance(StartValue, EndValue);
                // A distance of 10 at speed 4 lasts 2.5 seconds. No distance, or a speed that is
                // not positive and finite, gives 0, which Advance treats as an immediate finish.
                Duration = speed > 0f && float.IsFinite(speed) && distance > 0f ? distance / speed : 0f;
            }
        }
        Invoke(OnStart, "start");
    }

    /// <summary>Jumps to the end (of the last loop, or of the current loop when looping forever) and
    /// runs the update and completion steps.</summary>
    internal void Complete()
    {
        if (Dead) return;
        // Run tests the target before Advance, but completion by id or through KillAll arrives
        // here directly.
        if (TargetGone())
        {
            Owner.Retire(this);
            return;
        }
        if (!Started)
        {
            Begin();
            // The start callback may already have completed or killed the tween; going on would
            // run the completion step twice.
            if (Dead) return;
        }
        Finish();
    }

    private void Finish()
    {
        // With Loops at 2 the last loop is number 1, so a yoyo tween ends on its start value; with
        // 3 it ends on its end value.
        long lastLoop = Loops > 0 ? Loops - 1 : CompletedLoops;
        bool backward = LoopType == LoopType.Yoyo && (lastLoop & 1) == 1;
        CompletedLoops = lastLoop + 1;
        Time = Duration;
        Apply(1f, backward);
        if (Dead) return;
        Invoke(OnUpdate, "update");
        if (Dead) return;
        // Retired before the callback, so a callback that kills or completes this id does not
        // reach the finished tween again. OnComplete is still set, as Reset waits for the next
        // compaction.
        Owner.Retire(this);
        Invoke(OnComplete, "completion");
    }

    private void Apply(float progress, bool backward)
    {
        if (Kind == TweenKind.Shake)
        {
            ApplyShake(progress);
            return;
        }
        // Progress is mirrored before easing, so the way back retraces the same curve: 0.25
        // backward is evaluated at 0.75.
        float eased = Easing.Evaluate(Ease, backward ? 1f - progress : progress);
        Vector4 value = IsQuaternion
            ? ToV4(Quaternion.Slerp(ToQ(StartValue), ToQ(EndValue), eased))
            : StartValue + (EndValue - StartValue) * eased;
        Write(value);
    }

    /// <summary>Applies the from-value at once, so the target shows it while the delay runs.</summary>
    internal void ApplyFrom()
    {
        if (TargetGone()) return;
        Write(FromValue());
    }

    /// <summary>
    /// Unmasked axes come from the live value, so a from-value for x leaves y and z where they are.
    /// </summary>
    private Vector4 FromValue() => AxisMask == 0 ? FromInput : Select(FromInput, Read());

    // ---- shake ----

    private void RestartShake()
    {
        Segment = -1;
        // ApplyShake copies ShakeTo into ShakeFrom on entering a segment, so zero here makes the
        // first swing leave from rest.
        ShakeTo = Vector3.Zero;
    }

    private void ApplyShake(float progress)
    {
        int n = Math.Max(1, Vibrato);
        if (progress >= 1f)
        {
            // A zero offset puts the target back exactly on StartValue.
            WriteShake(Vector3.Zero);
            return;
        }
        float scaled = progress * n;
        // With 10 swings, progress 0.37 scales to 3.7: segment 3, 0.7 of the way through. The cap
        // guards against rounding up to n just before the end.
        int segment = Math.Min((int)scaled, n - 1);
        // Skipped segments are still drawn one by one, so a long frame uses as many random numbers
        // as several short ones.
        while (Segment < segment)
        {
            Segment++;
            ShakeFrom = ShakeTo;
            ShakeTo = Segment + 1 >= n ? Vector3.Zero : NextShakeOffset(Segment + 1, n);
        }
        WriteShake(Vector3.Lerp(ShakeFrom, ShakeTo, scaled - segment));
    }

    private Vector3 NextShakeOffset(int index, int count)
    {
        Random random = Owner.Random;
        Vector3 direction;
        if (LastDirection == Vector3.Zero)
        {
            direction = RandomUnit(random);
        }
        else
        {
            // Swing back through the rest point, turned aside by up to Randomness degrees.
            Vector3 back = -LastDirection;
            Vector3 axis = Vector3.Cross(back, RandomUnit(random));
            // When the random vector is nearly parallel to the swing, the cross product is close
            // to zero and cannot be normalised; a coordinate axis well away from the swing
            // replaces it.
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, MathF.Abs(back.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            float angle = ((float)random.NextDouble() * 2f - 1f) * Randomness * NodeMath.Deg2Rad;
            direction = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
        }
        LastDirection = direction;
        // The index runs from 1 to count - 1, so 10 swings fade from 0.9 down to 0.1.
        float amplitude = FadeOut ? 1f - index / (float)count : 1f;
        return direction * Strength * amplitude;
    }

    private static Vector3 RandomUnit(Random random)
    {
        // A uniform height and a uniform angle around the axis spread directions evenly over the
        // sphere.
        float z = (float)random.NextDouble() * 2f - 1f;
        float phi = (float)random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private void WriteShake(Vector3 offset)
    {
        // The offset is read as Euler degrees. Both branches start from StartValue, not the
        // current value, so offsets never add up.
        if (IsQuaternion)
            Write(ToV4(Quaternion.Concatenate(NodeMath.FromEulerDegrees(offset), ToQ(StartValue))));
        else
            Write(StartValue + new Vector4(offset, 0f));
    }

    // ---- reading and writing the target ----

    private Vector4 Read()
    {
        try
        {
            switch (Target)
            {
                case TweenTarget.NodePosition: return new Vector4(Node!.Position, 0f);
                case TweenTarget.NodeLocalPosition: return new Vector4(Node!.LocalPosition, 0f);
                case TweenTarget.NodeRotation: return ToV4(Node!.Rotation);
                case TweenTarget.NodeLocalRotation: return ToV4(Node!.LocalRotation);
                case TweenTarget.NodeEuler: return new Vector4(Node!.EulerAngles, 0f);
                case TweenTarget.NodeLocalEuler: return new Vector4(Node!.LocalEulerAngles, 0f);
                case TweenTarget.NodeLocalScale: return new Vector4(Node!.LocalScale, 0f);
                case TweenTarget.Float: return Getter is Func<float> f ? new Vector4(f(), 0f, 0f, 0f) : FromInput;
                case TweenTarget.CameraFieldOfView: return new Vector4(((Camera)Subject!).FieldOfView, 0f, 0f, 0f);
                case TweenTarget.Vector2: return Getter is Func<Vector2> v2 ? new Vector4(v2(), 0f, 0f) : FromInput;
                case TweenTarget.Vector3: return Getter is Func<Vector3> v3 ? new Vector4(v3(), 0f) : FromInput;
                case TweenTarget.Color: return Getter is Func<Color> c ? c().ToVector4() : FromInput;
                case TweenTarget.Quaternion: return Getter is Func<Quaternion> q ? ToV4(q()) : FromInput;
                default: return default;
            }
        }
        catch (Exception e)
        {
            Fault("getter", Getter, e);
            return FromInput;
        }
    }

    private void Write(Vector4 v)
    {
        try
        {
            var xyz = new Vector3(v.X, v.Y, v.Z);
            // The unmasked axes are read again at each write. A setter of the wrong delegate type
            // fails its cast here and is logged as a setter failure.
            switch (Target)
            {
                case TweenTarget.NodePosition: Node!.Position = AxisMask == 0 ? xyz : Merge(xyz, Node.Position); break;
                case TweenTarget.NodeLocalPosition: Node!.LocalPosition = AxisMask == 0 ? xyz : Merge(xyz, Node.LocalPosition); break;
                case TweenTarget.NodeRotation: Node!.Rotation = ToQ(v); break;
                case TweenTarget.NodeLocalRotation: Node!.LocalRotation = ToQ(v); break;
                case TweenTarget.NodeEuler: Node!.EulerAngles = AxisMask == 0 ? xyz : Merge(xyz, Node.EulerAngles); break;
                case TweenTarget.NodeLocalEuler: Node!.LocalEulerAngles = AxisMask == 0 ? xyz : Merge(xyz, Node.LocalEulerAngles); break;
                case TweenTarget.NodeLocalScale: Node!.LocalScale = AxisMask == 0 ? xyz : Merge(xyz, Node.LocalScale); break;
                case TweenTarget.Float: ((Action<float>)Setter!)(v.X); break;
                case TweenTarget.CameraFieldOfView: ((Camera)Subject!).FieldOfView = v.X; break;
                case TweenTarget.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
                case TweenTarget.Vector3: ((Action<Vector3>)Setter!)(xyz); break;
                case TweenTarget.Color: ((Action<Color>)Setter!)(Color.FromVector4(v)); break;
                case TweenTarget.Quaternion: ((Action<Quaternion>)Setter!)(ToQ(v)); break;
            }
        }
        catch (Exception e)
        {
            Fault("setter", Setter, e);
        }
    }

    /// <summary>The masked axes of the tweened value, the others as they are now (another tween or
    /// the game may be moving them).</summary>
    private Vector3 Merge(Vector3 value, Vector3 current) => new(
        (AxisMask & 1) != 0 ? value.X : current.X,
        (AxisMask & 2) != 0 ? value.Y : current.Y,
        (AxisMask & 4) != 0 ? value.Z : current.Z);

    /// <summary>The masked axes of <paramref name="masked"/>, the others of <paramref name="rest"/>.</summary>
    private Vector4 Select(Vector4 masked, Vector4 rest) => new(
        (AxisMask & 1) != 0 ? masked.X : rest.X,
        (AxisMask & 2) != 0 ? masked.Y : rest.Y,
        (AxisMask & 4) != 0 ? masked.Z : rest.Z,
        rest.W);

    private Vector4 Masked(Vector4 v) => AxisMask == 0 ? v : Select(v, Vector4.Zero);

    /// <summary>
    /// Sets the unit of a speed: degrees for quaternions, the target's own units otherwise.
    /// </summary>
    private float Distance(Vector4 a, Vector4 b)
    {
        if (IsQuaternion)
        {
            // A quaternion and its negative are the same rotation, so the absolute value picks the
            // shorter angle; a dot of 0.7071 gives 90 degrees. The cap keeps rounding above 1 from
            // turning Acos into NaN.
            float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(ToQ(a), ToQ(b))));
            return 2f * MathF.Acos(dot) * NodeMath.Rad2Deg;
        }
        return Target switch
        {
            TweenTarget.Float or TweenTarget.CameraFieldOfView => MathF.Abs(b.X - a.X),
            TweenTarget.Vector2 => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)),
            TweenTarget.Color => Vector4.Distance(a, b),
            _ => Vector3.Distance(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)),
        };
    }

    internal static Vector4 ToV4(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- callbacks ----

    private void Invoke(Action? callback, string step)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Fault(step + " callback", callback, e);
        }
    }

    /// <summary>Logs the first failure of this tween, and only when the failing code has not failed
    /// before in another tween: a callback that throws every frame, or a tween started every frame with
    /// a broken callback, must not flood the log. The tween, and every other, goes on.</summary>
    private void Fault(string what, Delegate? code, Exception e)
    {
        if (FaultLogged) return;
        FaultLogged = true;
        // Keyed by method, not delegate, so new closures of one lambda count as the same code.
        // Node and camera targets pass no delegate and are limited only by FaultLogged.
        if (code is not null && !Owner.FirstFailureOf(code.Method)) return;
        string id = Id?.ToString() ?? "none";
        Log.Error("Tweens", $"A tween's {what} failed (id {id}); the tween goes on and further failures of this code are not logged: {e}");
    }
}
