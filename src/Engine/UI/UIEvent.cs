namespace Quorvane.Engine;

/// <summary>
/// A list of callbacks raised by an interface control (a click, a submit). Callbacks run in the order
/// they were added; one that throws is logged and the rest still run. Adding or removing callbacks
/// while the event runs takes effect from the next raise.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private int depth;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener. Allocation-free unless a listener raises this same event again.</summary>
    public void Invoke()
    {
        int n = listeners.Count;
        if (n == 0) return;
        Action[] run = depth == 0 ? Reuse(ref snapshot, n) : new Action[n];
        listeners.CopyTo(run);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { run[i](); }
                catch (Exception e) { Log.Error("UI", $"A click or change callback failed: {e}"); }
                run[i] = null!;
            }
        }
        finally { depth--; }
    }

    internal static T[] Reuse<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        return buffer;
    }
}

/// <summary>A <see cref="UIEvent"/> whose callbacks receive a value (the new text, the chosen index).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = [];
    private int depth;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        Action<T>[] run = depth == 0 ? UIEvent.Reuse(ref snapshot, n) : new Action<T>[n];
        listeners.CopyTo(run);
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { run[i](value); }
                catch (Exception e) { Log.Error("UI", $"A change callback failed: {e}"); }
                run[i] = null!;
            }
        }
        finally { depth--; }
    }
}
