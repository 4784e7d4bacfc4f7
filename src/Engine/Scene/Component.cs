using System.Collections;

namespace Quorvane.Engine;

/// <summary>Where a component is in its life. Moves only forward; see <see cref="Component.Advance"/>.</summary>
public enum ComponentStage : byte
{
    /// <summary>On an object that is not in a world (a template), or not yet active in the hierarchy.</summary>
    Attached,
    /// <summary>Its creation step has run.</summary>
    Created,
    /// <summary>Its before-first-frame step has run; it now gets frames and physics steps while enabled.</summary>
    Started,
    /// <summary>Its destroy step has run; it gets nothing more.</summary>
    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. The world calls the steps below; all of them run on the main
/// thread, within one phase in creation order.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The placement of this component's object.</summary>
    public Node Node => SceneObject.Node;

    /// <summary>The world this component lives in; null on a template.</summary>
    public World? World => SceneObject.World;

    /// <summary>The world, for code that only runs once the component is live.</summary>
    protected World W => SceneObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a world.");

    /// <summary>Where the component is in its life; moved on only by the world.</summary>
    public ComponentStage Stage { get; private set; } = ComponentStage.Attached;

    /// <summary>Position of this component in the world's creation order; -1 before creation.</summary>
    internal int CreationIndex { get; set; } = -1;

    internal bool StartPending { get; set; }

    /// <summary>Routines of this component the scheduler still holds (stopped ones until they are dropped).</summary>
    internal int RoutineCount;

    /// <summary>The name of this component's object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True after the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => Stage == ComponentStage.Destroyed || SceneObject.IsDestroyed;

    /// <summary>Active in the hierarchy, enabled and not destroyed: the component gets its frames (once
    /// started) and may run routines. True also for a component of a level still being built, so a
    /// routine started on it early runs once the level is up.</summary>
    public bool IsActiveAndEnabled => enabled && Stage != ComponentStage.Destroyed && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The component's own switch. Turning it off stops its routines and runs <see cref="OnDisable"/>
    /// (if <see cref="OnEnable"/> ran); turning it on runs <see cref="OnEnable"/> and, the first time,
    /// queues <see cref="OnStart"/> for the next frame. Before creation it only records the wish.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Stage is not (ComponentStage.Created or ComponentStage.Started) || !SceneObject.ActiveInHierarchy) return;
            if (value) RunEnable();
            else RunDisable();
        }
    }

    /// <summary>True between an <see cref="OnEnable"/> and the matching <see cref="OnDisable"/>, so that
    /// neither step runs twice in a row whatever order the flags change in.</summary>
    internal bool EnableRan { get; private set; }

    internal void RunEnable()
    {
        if (EnableRan || !enabled || Stage is not (ComponentStage.Created or ComponentStage.Started)) return;
        EnableRan = true;
        SafeCall(LifecycleStep.Enable);
        World?.QueueStart(this);
    }

    internal void RunDisable()
    {
        if (!EnableRan) return;
        EnableRan = false;
        World?.Routines.StopAll(this);
        SafeCall(LifecycleStep.Disable);
    }

    /// <summary>Runs once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the component becomes active and enabled (after <see cref="OnCreate"/>).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs once before the first frame in which the component is active, after every
    /// component of its level has been created.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs every frame while active and enabled.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs every frame after every component's <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Runs every fixed physics step (0.02 s of game time) while active and enabled.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Runs when the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs once, at the end of the frame in which the component or its object was destroyed
    /// (at once when destroyed between frames), after <see cref="OnDisable"/>; only if it was created.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component: it runs until its first wait now and is
    /// resumed by the world once per frame, after the frame steps; it stops when the component is
    /// disabled or destroyed, or its object deactivated. Null (and a warning) when the component is not
    /// active or there is no routine.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        World? world = World;
        if (routine is null)
        {
            Log.Warn("Routines", $"{GetType().Name} on '{SceneObject.Name}' was given no routine to start.");
            return null;
        }
        if (world is null || !IsActiveAndEnabled)
        {
            Log.Warn("Routines", $"{GetType().Name} on '{SceneObject.Name}' is not active; a routine was not started.");
            return null;
        }
        return world.Routines.Start(this, routine);
    }

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time later and never
    /// in the same frame, as a routine of this component (it is dropped, uncalled, when the component is
    /// disabled or destroyed first), exactly as <see cref="StartRoutine"/> with a body of one wait and
    /// the call would, but allocation-free once warm. False (and a warning) when the component is not
    /// active; nothing is scheduled for no action.</summary>
    public bool CallAfter(float seconds, Action? action)
    {
        World? world = World;
        if (world is null || !IsActiveAndEnabled)
        {
            Log.Warn("Routines", $"{GetType().Name} on '{SceneObject.Name}' is not active; a delayed call was not scheduled.");
            return false;
        }
        if (action is not null) world.Routines.CallAfter(this, seconds, action);
        return true;
    }

    /// <summary>Stops one routine at once; null is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component owns, at once.</summary>
    public void StopAllRoutines() => World?.Routines.StopAll(this);

    /// <summary>The first live component of type <typeparamref name="T"/> on this component's object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Moves the component one stage on. The only legal moves are Attached to Created, Created to
    /// Started, and any live stage to Destroyed; anything else is refused and reported false.
    /// </summary>
    internal bool Advance(ComponentStage next)
    {
        bool legal = (Stage, next) switch
        {
            (ComponentStage.Attached, ComponentStage.Created) => true,
            (ComponentStage.Created, ComponentStage.Started) => true,
            (ComponentStage.Attached or ComponentStage.Created or ComponentStage.Started, ComponentStage.Destroyed) => true,
            _ => false,
        };
        if (legal) Stage = next;
        return legal;
    }

    /// <summary>Runs a step and keeps an exception in it from escaping into the frame loop. Called
    /// through a switch rather than a delegate, so enabling a pooled object allocates nothing.</summary>
    internal void SafeCall(LifecycleStep step)
    {
        try
        {
            switch (step)
            {
                case LifecycleStep.Create: OnCreate(); break;
                case LifecycleStep.Enable: OnEnable(); break;
                case LifecycleStep.Start: OnStart(); break;
                case LifecycleStep.Disable: OnDisable(); break;
                case LifecycleStep.Destroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error("Scene", $"{GetType().Name}.On{step} on '{SceneObject.Name}' failed: {e}");
        }
    }

    public override string ToString() => $"{GetType().Name} ({SceneObject.Name})";
}

/// <summary>The steps the world runs through <see cref="Component.SafeCall"/>.</summary>
internal enum LifecycleStep : byte { Create, Enable, Start, Disable, Destroy }

/// <summary>Marks a component field that a template clone must not copy (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
