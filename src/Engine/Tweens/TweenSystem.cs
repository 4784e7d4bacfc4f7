using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Value animation for the world, reached as <see cref="World.Tweens"/>. Factories start a tween at
/// once and return its <see cref="Tween"/> handle for configuration. Tweens advance once per frame in
/// the world's late stage (after every component's frame and late-frame step and the routines), or
/// once per physics step for those set to <see cref="TweenTiming.PhysicsStep"/>. A tween takes its
/// start value when it starts, at its first update after the delay.
/// <para>
/// Tween storage is pooled and kept in one list, so a frame of running tweens allocates nothing; a
/// tween created inside a callback first advances in the next update. A tween whose node or linked
/// target has been destroyed dies quietly (no callbacks, no log); one started on an object already
/// destroyed does nothing either, and the log names that object once. A callback, getter or setter that
/// throws is logged once for that tween, and every tween goes on.
/// </para>
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly World world;
    private readonly List<TweenState> tweens = new(64);
    private readonly Stack<TweenState> free = new(64);
    private readonly HashSet<System.Reflection.MethodInfo> failedCode = new();
    private readonly HashSet<string> namedGoneObjects = new(StringComparer.Ordinal);
    private bool needsCompaction;
    private float timeScale = 1f;

    /// <summary>Created by the world on first use of <see cref="World.Tweens"/>.</summary>
    public TweenSystem(World world)
    {
        this.world = world;
        Random = new Random();
    }

    /// <summary>Place among the world's systems (lower runs first); 100 leaves room on both sides.</summary>
    public int Order => 100;

    /// <summary>Tweens that have neither completed nor been killed.</summary>
    public int Count { get; private set; }

    /// <summary>A factor on every tween's clock (on top of the world clock's time scale for frame and
    /// physics-step tweens). 1 by default.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    /// <summary>The random source of shakes; replace it (or call <see cref="SeedRandom"/>) for
    /// repeatable shakes.</summary>
    public Random Random { get; set; }

    /// <summary>Makes the shakes that follow repeatable.</summary>
    public void SeedRandom(int seed) => Random = new Random(seed);

    // ---- nodes ----

    /// <summary>Moves a node's world position to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public Tween Move(Node node, Vector3 end, float duration) => NodeTween(TweenTarget.NodePosition, node, new Vector4(end, 0f), duration);

    /// <summary>Moves a node's local position (relative to its parent).</summary>
    public Tween MoveLocal(Node node, Vector3 end, float duration) => NodeTween(TweenTarget.NodeLocalPosition, node, new Vector4(end, 0f), duration);

    /// <summary>Moves only the world x of a node; the other axes stay free for other code.</summary>
    public Tween MoveX(Node node, float x, float duration) => Axis(TweenTarget.NodePosition, node, 1, x, duration);

    /// <summary>Moves only the world y of a node.</summary>
    public Tween MoveY(Node node, float y, float duration) => Axis(TweenTarget.NodePosition, node, 2, y, duration);

    /// <summary>Moves only the world z of a node.</summary>
    public Tween MoveZ(Node node, float z, float duration) => Axis(TweenTarget.NodePosition, node, 4, z, duration);

    /// <summary>Moves only the local x of a node.</summary>
    public Tween MoveLocalX(Node node, float x, float duration) => Axis(TweenTarget.NodeLocalPosition, node, 1, x, duration);

    /// <summary>Moves only the local y of a node.</summary>
    public Tween MoveLocalY(Node node, float y, float duration) => Axis(TweenTarget.NodeLocalPosition, node, 2, y, duration);

    /// <summary>Moves only the local z of a node.</summary>
    public Tween MoveLocalZ(Node node, float z, float duration) => Axis(TweenTarget.NodeLocalPosition, node, 4, z, duration);

    /// <summary>Turns a node's world rotation to Euler angles in degrees, interpolating each angle
    /// as a number (so 0 to 360 is a full turn; relative angles add).</summary>
    public Tween Rotate(Node node, Vector3 eulerDegrees, float duration) => NodeTween(TweenTarget.NodeEuler, node, new Vector4(eulerDegrees, 0f), duration);

    /// <summary>Turns a node's local rotation to Euler angles in degrees (see <see cref="Rotate(Node, Vector3, float)"/>).</summary>
    public Tween RotateLocal(Node node, Vector3 eulerDegrees, float duration) => NodeTween(TweenTarget.NodeLocalEuler, node, new Vector4(eulerDegrees, 0f), duration);

    /// <summary>Turns a node's world rotation to <paramref name="end"/> the short way (spherical interpolation).</summary>
    public Tween Rotate(Node node, Quaternion end, float duration) => NodeTween(TweenTarget.NodeRotation, node, TweenState.ToV4(end), duration);

    /// <summary>Turns a node's local rotation to <paramref name="end"/> the short way.</summary>
    public Tween RotateLocal(Node node, Quaternion end, float duration) => NodeTween(TweenTarget.NodeLocalRotation, node, TweenState.ToV4(end), duration);

    /// <summary>Scales a node (its local scale).</summary>
    public Tween Scale(Node node, Vector3 end, float duration) => NodeTween(TweenTarget.NodeLocalScale, node, new Vector4(end, 0f), duration);

    /// <summary>Scales a node uniformly to <paramref name="end"/> on every axis.</summary>
    public Tween Scale(Node node, float end, float duration) => NodeTween(TweenTarget.NodeLocalScale, node, new Vector4(end, end, end, 0f), duration);

    /// <summary>
    /// Shakes a node's local position around where it is when the shake starts, and puts it back there
    /// at the end. <paramref name="strength"/> is the largest offset in world units; <paramref name="vibrato"/>
    /// the number of swings over the whole duration; <paramref name="randomness"/> (0 to 180 degrees)
    /// how far each swing turns aside from straight back through the rest point; with
    /// <paramref name="fadeOut"/> the swings shrink steadily to nothing.
    /// </summary>
    public Tween ShakePosition(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakePosition(node, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes a node's local position with a strength per axis (zero keeps an axis still).</summary>
    public Tween ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(NewNode(TweenTarget.NodeLocalPosition, node, duration), strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes a node's local rotation around where it is when the shake starts; the strength
    /// is in degrees about each axis. See <see cref="ShakePosition(Node, float, float, int, float, bool)"/>.</summary>
    public Tween ShakeRotation(Node node, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(node, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes a node's local rotation with a strength in degrees per axis.</summary>
    public Tween ShakeRotation(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(NewNode(TweenTarget.NodeLocalRotation, node, duration), strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes any vector value through a getter and setter (see <see cref="ShakePosition(Node, float, float, int, float, bool)"/>).</summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        TweenState s = New(TweenTarget.Vector3, duration);
        s.Getter = getter;
        s.Setter = setter;
        return Shake(s, strength, vibrato, randomness, fadeOut);
    }

    // ---- engine components ----

    /// <summary>Tweens a perspective camera's vertical field of view, in degrees. The tween is tied to
    /// the camera and dies quietly with it.</summary>
    public Tween FieldOfView(Camera camera, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        TweenState s = New(TweenTarget.CameraFieldOfView, duration);
        s.Subject = camera;
        s.EndInput = new Vector4(end, 0f, 0f, 0f);
        return new Tween(s);
    }

    // ---- values through a getter and a setter ----

    /// <summary>Tweens a float from what <paramref name="getter"/> gives when the tween starts to
    /// <paramref name="end"/>, writing every step through <paramref name="setter"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Custom(TweenTarget.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Custom(TweenTarget.Vector2, getter, setter, new Vector4(end, 0f, 0f), duration);

    /// <inheritdoc cref="To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Custom(TweenTarget.Vector3, getter, setter, new Vector4(end, 0f), duration);

    /// <summary>Tweens a colour channel by channel (alpha included).</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Custom(TweenTarget.Color, getter, setter, end.ToVector4(), duration);

    /// <summary>Tweens a rotation the short way (spherical interpolation).</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Custom(TweenTarget.Quaternion, getter, setter, TweenState.ToV4(end), duration);

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value
    /// to <paramref name="setter"/> (a counter, a timer, a value kept elsewhere). The first value is
    /// written at once.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter)
    {
        TweenState s = New(TweenTarget.Float, duration);
        s.Setter = setter;
        s.EndInput = new Vector4(to, 0f, 0f, 0f);
        var t = new Tween(s);
        return t.From(from);
    }

    /// <summary>A tween that writes nothing: a timer whose callbacks and id controls work like any other.</summary>
    public Tween Wait(float seconds) => new(New(TweenTarget.None, seconds));

    // ---- control by id ----

    /// <summary>Jumps every tween with this id to its end (of the last loop; of the current loop for
    /// endless ones) and runs its update and completion callbacks. Returns how many there were.</summary>
    public int Complete<TId>(TId id) where TId : notnull
    {
        if (FindId(id) is not { } bucket) return 0;
        // Callbacks may kill, re-id or start tweens of this id: walk a copy, and only those still in it.
        int count = bucket.States.Count;
        int generation = bucket.Generation;
        TweenState[] snapshot = TakeSnapshot(count);
        bucket.States.CopyTo(snapshot);
        int done = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                TweenState s = snapshot[i];
                if (s.Dead || s.IdBucket != bucket || bucket.Generation != generation) continue;
                s.Complete();
                done++;
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            snapshotDepth--;
        }
        return done;
    }

    // The copies Complete walks, kept here and not in the shared array pool: that pool lets go of arrays
    // after a full collection when memory runs short, and the next completion in a frame would allocate.
    // A completion callback may complete another id, so each depth of nesting has its own copy.
    private readonly List<TweenState[]> snapshots = new(4);
    private int snapshotDepth;

    private TweenState[] TakeSnapshot(int count)
    {
        if (snapshotDepth == snapshots.Count) snapshots.Add([]);
        TweenState[] snapshot = snapshots[snapshotDepth];
        if (snapshot.Length < count) snapshots[snapshotDepth] = snapshot = new TweenState[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)count))];
        snapshotDepth++;
        return snapshot;
    }

    /// <summary>Stops every tween with this id where it is, without completion callbacks (or, with
    /// <paramref name="complete"/>, completes it first). Returns how many there were.</summary>
    public int Kill<TId>(TId id, bool complete = false) where TId : notnull
    {
        if (complete) return Complete(id);
        if (FindId(id) is not { } bucket) return 0;
        int done = bucket.States.Count;
        // Retiring takes each out of the bucket (the last one empties and frees it); nothing else runs.
        for (int i = done - 1; i >= 0; i--) Retire(bucket.States[i]);
        return done;
    }

    /// <summary>Holds every tween with this id where it is (a delay waits too).</summary>
    public int Pause<TId>(TId id) where TId : notnull => SetPaused(id, true);

    /// <summary>Resumes every paused tween with this id.</summary>
    public int Play<TId>(TId id) where TId : notnull => SetPaused(id, false);

    /// <summary>Sets the own clock factor of every tween with this id (2: twice as fast; 0: held).</summary>
    public int SetTimeScale<TId>(TId id, float scale) where TId : notnull
    {
        if (!float.IsFinite(scale) || scale < 0f) return 0;
        if (FindId(id) is not { } bucket) return 0;
        List<TweenState> states = bucket.States;
        for (int i = 0; i < states.Count; i++) states[i].TimeScale = scale;
        return states.Count;
    }

    /// <summary>True when a tween with this id is running (or paused, or waiting out its delay).</summary>
    public bool IsTweening<TId>(TId id) where TId : notnull => FindId(id) is { States.Count: > 0 };

    /// <summary>Stops every tween; without <paramref name="complete"/> no completion callback runs
    /// (the level-restart case). Tweens started by completion callbacks keep running.</summary>
    public int KillAll(bool complete = false)
    {
        int done = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            TweenState s = tweens[i];
            if (s.Dead) continue;
            if (complete) s.Complete();
            else Retire(s);
            done++;
        }
        return done;
    }

    // ---- world hooks ----

    /// <summary>Advances the frame tweens by the frame's game time (real time for unscaled ones).</summary>
    public void LateFrame(float dt) => Run(dt, world.Time.UnscaledDeltaTime, physics: false);

    /// <summary>Advances the physics-step tweens by one fixed step.</summary>
    public void PhysicsStep(float dt) => Run(dt, dt, physics: true);

    private void Run(float dt, float unscaledDt, bool physics)
    {
        if (needsCompaction) Compact();
        float scaled = dt * timeScale;
        float unscaled = unscaledDt * timeScale;
        // Tweens added by callbacks during this pass wait for the next one.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            TweenState s = tweens[i];
            if (s.Dead || s.Paused) continue;
            if ((s.Timing == TweenTiming.PhysicsStep) != physics) continue;
            if (s.TargetGone())
            {
                Retire(s);
                continue;
            }
            s.Advance(s.Timing == TweenTiming.UnscaledFrame ? unscaled : scaled);
        }
    }

    // ---- storage ----

    /// <summary>True the first time a callback, getter or setter method fails.</summary>
    internal bool FirstFailureOf(System.Reflection.MethodInfo method) => failedCode.Add(method);

    internal void Retire(TweenState s)
    {
        if (s.Dead) return;
        s.Dead = true;
        s.IdBucket?.Remove(s);
        s.IdBucket = null;
        Count--;
        needsCompaction = true;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < tweens.Count; read++)
        {
            TweenState s = tweens[read];
            if (s.Dead)
            {
                s.Version++;
                s.Reset();
                free.Push(s);
            }
            else
            {
                tweens[write++] = s;
            }
        }
        tweens.RemoveRange(write, tweens.Count - write);
        needsCompaction = false;
    }

    private TweenState New(TweenTarget target, float duration)
    {
        TweenState s = free.Count > 0 ? free.Pop() : new TweenState { Owner = this };
        s.Reset();
        s.Target = target;
        s.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        tweens.Add(s);
        Count++;
        return s;
    }

    // A tween asked of an object that is already gone is the caller's slip: say so once per object
    // name; the tween then dies quietly at its first update, as any tween of a destroyed object does.
    internal void StartedOnGone(string name)
    {
        if (namedGoneObjects.Add(name)) Log.Warn("Tweens", $"A tween was started on '{name}', which is already destroyed; it does nothing.");
    }

    private TweenState NewNode(TweenTarget target, Node node, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.SceneObject.IsDestroyed) StartedOnGone(node.SceneObject.Name);
        TweenState s = New(target, duration);
        s.Node = node;
        return s;
    }

    private Tween NodeTween(TweenTarget target, Node node, Vector4 end, float duration)
    {
        TweenState s = NewNode(target, node, duration);
        s.EndInput = end;
        return new Tween(s);
    }

    private Tween Axis(TweenTarget target, Node node, byte mask, float value, float duration)
    {
        TweenState s = NewNode(target, node, duration);
        s.AxisMask = mask;
        s.EndInput = new Vector4(value, value, value, 0f);
        return new Tween(s);
    }

    private Tween Custom(TweenTarget target, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenState s = New(target, duration);
        s.Getter = getter;
        s.Setter = setter;
        s.EndInput = end;
        return new Tween(s);
    }

    private static Tween Shake(TweenState s, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        s.Kind = TweenKind.Shake;
        s.Strength = strength;
        s.Vibrato = Math.Max(1, vibrato);
        s.Randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        s.FadeOut = fadeOut;
        return new Tween(s);
    }

    private int SetPaused<TId>(TId id, bool paused) where TId : notnull
    {
        if (FindId(id) is not { } bucket) return 0;
        List<TweenState> states = bucket.States;
        for (int i = 0; i < states.Count; i++) states[i].Paused = paused;
        return states.Count;
    }

    // ---- ids ----

    private readonly TweenIdIndex<object> referenceIds = new();
    private object?[] valueIds = new object?[8];
    private static int nextValueIdSlot;

    /// <summary>A slot in <see cref="valueIds"/> per value-id type, fixed for the process.</summary>
    private static class ValueIdSlot<TId>
    {
        internal static readonly int Value = Interlocked.Increment(ref nextValueIdSlot) - 1;
    }

    private TweenIdIndex<TId>? ValueIndex<TId>(bool create) where TId : notnull
    {
        int slot = ValueIdSlot<TId>.Value;
        if (slot >= valueIds.Length)
        {
            if (!create) return null;
            Array.Resize(ref valueIds, Math.Max(slot + 1, valueIds.Length * 2));
        }
        if (valueIds[slot] is TweenIdIndex<TId> index) return index;
        if (!create) return null;
        index = new TweenIdIndex<TId>();
        valueIds[slot] = index;
        return index;
    }

    private TweenIdBucket? FindId<TId>(TId id) where TId : notnull
    {
        if (id is null) return null;
        // Known when the code is compiled for TId: a reference id is already an object, a value id keeps its type.
        if (typeof(TId).IsValueType) return ValueIndex<TId>(create: false)?.Find(id);
        return referenceIds.Find(id);
    }

    internal void AssignId<TId>(TweenState s, TId id) where TId : notnull
    {
        if (id is null) return;
        TweenIdBucket bucket = typeof(TId).IsValueType ? ValueIndex<TId>(create: true)!.GetOrAdd(id) : referenceIds.GetOrAdd(id);
        if (s.IdBucket == bucket) return;
        s.IdBucket?.Remove(s);
        s.IdBucket = bucket;
        bucket.States.Add(s);
    }
}
