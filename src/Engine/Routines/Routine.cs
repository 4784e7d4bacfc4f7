using System.Collections;

namespace Quorvane.Engine;

/// <summary>What a routine can yield: wait seconds of game time, a frame (yield null), a condition,
/// an asynchronous operation, or another routine (run to its end first).</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes on the next frame; the same as yielding null.</summary>
    public static object? Frame => null;

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitForTask For(Task task) => new(task);
}

public sealed class WaitSeconds(float seconds)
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
    private readonly Stack<IEnumerator> stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True when the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal object? Waiting { get; set; }
    internal float ResumeAt { get; set; }
    internal int LastStepFrame { get; set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs until the next wait; false when it has ended.</summary>
    internal bool Step(World world)
    {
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
                stack.Push(nested);
                continue;
            }
            if (yielded is Routine other)
            {
                Waiting = new WaitUntil(() => other.IsDone);
                return true;
            }
            Waiting = yielded;
            if (yielded is WaitSeconds ws) ResumeAt = world.Time.Time + ws.Seconds;
            return true;
        }
        IsDone = true;
        return false;
    }

    internal bool Ready(World world)
    {
        switch (Waiting)
        {
            case null:
                return true;
            case WaitSeconds:
                return world.Time.Time >= ResumeAt;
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

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body) { LastStepFrame = world.Time.FrameCount };
        if (routine.Step(world)) routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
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
        if (anyDone) routines.RemoveAll(static r => r.IsDone);
    }
}
