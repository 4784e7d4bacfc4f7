using System.Collections;

namespace Quorvane.Engine;

/// <summary>What a routine can yield: wait seconds of game time, a frame (yield null), a condition,
/// an asynchronous operation, a nested routine body (run inside this one to its end) or a started
/// <see cref="Routine"/> (waited for until it is done).</summary>
public static class Wait
{
    /// <summary>Resumes on the first frame at least <paramref name="seconds"/> of game time later (scaled
    /// by the time scale, so a scale of 0 holds it; 0 or less resumes on the next frame). A wait object
    /// holds no state of its own and may be kept and yielded again, which allocates nothing.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Like <see cref="Seconds"/> but in real time, which a time scale of 0 does not hold.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Resumes on the next frame; the same as yielding null.</summary>
    public static object? Frame => null;

    /// <summary>Resumes on the first frame (checked after the frame steps) in which <paramref name="condition"/> holds; a condition that throws stops the routine with a log line.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Resumes on the first frame after <paramref name="task"/> has completed (successfully or not); the routine reads its outcome.</summary>
    public static WaitForTask For(Task task) => new(task);
}

/// <summary>A wait of game seconds; see <see cref="Wait.Seconds"/>.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) ? seconds : 0f;
}

/// <summary>A wait of real seconds; see <see cref="Wait.RealSeconds"/>.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) ? seconds : 0f;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

/// <summary>A running routine, owned by a component.</summary>
public sealed class Routine
{
    private const int MaxNesting = 64;
    private readonly Stack<IEnumerator> stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    // A delayed call: no body, only the call, made when its wait is over. Such routines are never handed
    // out, so the scheduler reuses them.
    private Routine(Component owner, Action call, float seconds)
    {
        Owner = owner;
        Arm(owner, call, seconds);
    }

    private Action? call;
    private float callDelay;
    private bool callWaiting;

    // Any wait of game seconds: the delay itself sits in callDelay.
    private static readonly WaitSeconds CallWait = new(0f);

    internal bool IsCall => call is not null || callWaiting;

    internal static Routine NewCall(Component owner, Action call, float seconds) => new(owner, call, seconds);

    internal void Arm(Component owner, Action action, float seconds)
    {
        Owner = owner;
        call = action;
        callDelay = float.IsFinite(seconds) ? seconds : 0f;
        callWaiting = false;
        IsDone = false;
    }

    /// <summary>The component the routine belongs to and stops with.</summary>
    public Component Owner { get; private set; }

    /// <summary>True when the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal object? Waiting { get; set; }
    internal double ResumeAt { get; set; }
    internal int LastStepFrame { get; set; }

    /// <summary>Stops the routine; it is not resumed again. Takes effect at once, also from inside it.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Disposes the bodies left on the stack (running their finally blocks) once the routine
    /// has ended or been stopped; never called while a body is running.</summary>
    internal void Release()
    {
        while (stack.Count > 0)
        {
            IEnumerator body = stack.Pop();
            if (body is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log.Error("Routines", $"Cleaning up a routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed: {e.Message}");
                }
            }
        }
        Waiting = null;
        call = null;
        callWaiting = false;
    }

    /// <summary>Runs until the next wait; false when it has ended.</summary>
    internal bool Step(World world)
    {
        if (call is not null) return StepCall(world);
        while (!IsDone && stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Routines", $"A routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed: {e}");
                IsDone = true;
                return false;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                if (stack.Count >= MaxNesting)
                {
                    Log.Error("Routines", $"A routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' nests deeper than {MaxNesting}; it was stopped.");
                    IsDone = true;
                    return false;
                }
                stack.Push(nested);
                continue;
            }
            Waiting = yielded;
            if (yielded is WaitSeconds ws) ResumeAt = world.Time.PreciseTime + ws.Seconds;
            else if (yielded is WaitRealSeconds wr) ResumeAt = world.Time.PreciseUnscaledTime + wr.Seconds;
            return true;
        }
        IsDone = true;
        return false;
    }

    // The first step waits the delay; the second makes the call.
    private bool StepCall(World world)
    {
        if (IsDone) return false;
        if (!callWaiting)
        {
            callWaiting = true;
            Waiting = CallWait;
            ResumeAt = world.Time.PreciseTime + callDelay;
            return true;
        }
        Action action = call!;
        call = null;
        IsDone = true;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Routines", $"A routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed: {e}");
        }
        return false;
    }

    internal bool Ready(World world)
    {
        switch (Waiting)
        {
            case null:
                return true;
            case WaitSeconds:
                return world.Time.PreciseTime + GameClock.Epsilon >= ResumeAt;
            case WaitRealSeconds:
                return world.Time.PreciseUnscaledTime + GameClock.Epsilon >= ResumeAt;
            case Routine other:
                return other.IsDone || other == this;
            case WaitUntil wu:
                try
                {
                    return wu.Condition();
                }
                catch (Exception e)
                {
                    Log.Error("Routines", $"A wait condition of {Owner.GetType().Name} failed: {e.Message}");
                    IsDone = true;
                    return false;
                }
            case WaitForTask wt:
                return wt.Task.IsCompleted;
            default:
                return true;
        }
    }
}

/// <summary>
/// Resumes routines once per frame, after the components' frame steps. A routine resumes at the
/// earliest on the frame after the one in which it last ran, so a zero wait still waits a frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    private readonly Stack<Routine> spareCalls = new();

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines held, including those stopped this frame and not yet removed.</summary>
    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        // Started between frames (during a level's creation, say), a routine's next frame is the very
        // next one; started inside a frame, it is the frame after.
        int frame = world.Time.FrameCount;
        var routine = new Routine(owner, body) { LastStepFrame = world.InFrame ? frame : frame - 1 };
        if (routine.Step(world))
        {
            routines.Add(routine);
            owner.RoutineCount++;
        }
        else routine.Release();
        return routine;
    }

    /// <summary>A routine of <paramref name="owner"/> that waits <paramref name="seconds"/> of game time
    /// and then calls <paramref name="action"/>, exactly as a body of one wait and the call would;
    /// nothing is handed out, so the scheduler keeps and reuses it: allocation-free once warm.</summary>
    internal void CallAfter(Component owner, float seconds, Action action)
    {
        int frame = world.Time.FrameCount;
        Routine routine;
        if (spareCalls.Count > 0)
        {
            routine = spareCalls.Pop();
            routine.Arm(owner, action, seconds);
        }
        else routine = Routine.NewCall(owner, action, seconds);
        routine.LastStepFrame = world.InFrame ? frame : frame - 1;
        routine.Step(world);
        routines.Add(routine);
        owner.RoutineCount++;
    }

    internal void StopAll(Component owner)
    {
        // Most components never run a routine: disabling them must not cost a walk of every routine.
        if (owner.RoutineCount == 0) return;
        for (int i = 0; i < routines.Count; i++)
        {
            if (routines[i].Owner == owner) routines[i].Stop();
        }
    }

    internal void Tick()
    {
        int frame = world.Time.FrameCount;
        int count = routines.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            if (r.IsDone || r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)
            {
                r.Stop();
                anyDone = true;
                continue;
            }
            if (r.LastStepFrame >= frame || !r.Ready(world))
            {
                anyDone |= r.IsDone;
                continue;
            }
            r.LastStepFrame = frame;
            if (!r.Step(world)) anyDone = true;
        }
        if (anyDone)
        {
            for (int i = 0; i < routines.Count; i++)
            {
                Routine done = routines[i];
                if (!done.IsDone) continue;
                bool call = done.IsCall;
                done.Release();
                done.Owner.RoutineCount--;
                if (call) spareCalls.Push(done);
            }
            routines.RemoveAll(static r => r.IsDone);
        }
    }
}
