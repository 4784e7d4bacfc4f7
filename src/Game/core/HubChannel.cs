using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The common part of every event-hub list: an immutable array of callbacks in subscription order.
/// Subscribing or unsubscribing builds a new list, so a raise that is running keeps looping over the
/// entries it started with and allocates nothing.
/// </summary>
public abstract class HubChannel<TDelegate> where TDelegate : Delegate
{
    private protected readonly TDelegate[] entries;

    private protected HubChannel(TDelegate[] entries) => this.entries = entries;

    /// <summary>Number of entries; an entry subscribed twice counts twice.</summary>
    public int Count => entries.Length;

    /// <summary>The entries in subscription order.</summary>
    public ReadOnlySpan<TDelegate> Entries => entries;

    /// <summary>True when an entry equal to <paramref name="callback"/> (same target and method) is in the list.</summary>
    public bool Contains(TDelegate? callback) => callback is not null && Array.LastIndexOf(entries, callback) >= 0;

    private protected static TDelegate[] Append(HubChannel<TDelegate>? list, TDelegate? callback)
    {
        TDelegate[] current = list?.entries ?? [];
        if (callback is null) return current;
        var next = new TDelegate[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = callback;
        return next;
    }

    /// <summary>The entries without the last one equal to <paramref name="callback"/>; the same array
    /// when there is none.</summary>
    private protected static TDelegate[] RemoveLast(HubChannel<TDelegate>? list, TDelegate? callback)
    {
        TDelegate[] current = list?.entries ?? [];
        if (callback is null) return current;
        int at = Array.LastIndexOf(current, callback);
        if (at < 0) return current;
        var next = new TDelegate[current.Length - 1];
        Array.Copy(current, 0, next, 0, at);
        Array.Copy(current, at + 1, next, at, current.Length - at - 1);
        return next;
    }

    private protected static TDelegate[] Single(TDelegate? callback) => callback is null ? [] : [callback];

    // A failing handler is named in the log; the raise goes on with the next entry.
    private protected static void Report(Delegate callback, Exception e) =>
        Log.Error("ActionManager", $"Handler {callback.Method.DeclaringType?.Name}.{callback.Method.Name} failed: {e}");
}

/// <summary>A notification list without arguments: raising it calls every entry in subscription order.</summary>
public sealed class Channel : HubChannel<Action>
{
    /// <summary>The empty list.</summary>
    public static readonly Channel Empty = new([]);

    private Channel(Action[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Channel(Action only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Channel operator +(Channel? list, Action? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Channel operator -(Channel? list, Action? callback)
    {
        Action[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began, once each, in
    /// subscription order. Nothing happens when it is empty. Allocates nothing.</summary>
    public void Raise()
    {
        Action[] e = entries;
        int at = 0;
        // The protected region stays outside the calling loop, which then runs at full speed; a
        // failing entry is reported and the raise resumes after it.
        while (at < e.Length)
        {
            try
            {
                RaiseFrom(e, ref at);
                return;
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
    }

    private static void RaiseFrom(Action[] e, ref int at)
    {
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            e[i]();
        }
    }
}

/// <summary>A notification list with one argument: raising it calls every entry in subscription order.</summary>
public sealed class Channel<T1> : HubChannel<Action<T1>>
{
    /// <summary>The empty list.</summary>
    public static readonly Channel<T1> Empty = new([]);

    private Channel(Action<T1>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Channel(Action<T1> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Channel<T1> operator +(Channel<T1>? list, Action<T1>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Channel<T1> operator -(Channel<T1>? list, Action<T1>? callback)
    {
        Action<T1>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began, once each, in
    /// subscription order. Nothing happens when it is empty. Allocates nothing.</summary>
    public void Raise(T1 a1)
    {
        Action<T1>[] e = entries;
        int at = 0;
        // The protected region stays outside the calling loop, which then runs at full speed; a
        // failing entry is reported and the raise resumes after it.
        while (at < e.Length)
        {
            try
            {
                RaiseFrom(e, ref at, a1);
                return;
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
    }

    private static void RaiseFrom(Action<T1>[] e, ref int at, T1 a1)
    {
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            e[i](a1);
        }
    }
}

/// <summary>A notification list with two arguments: raising it calls every entry in subscription order.</summary>
public sealed class Channel<T1, T2> : HubChannel<Action<T1, T2>>
{
    /// <summary>The empty list.</summary>
    public static readonly Channel<T1, T2> Empty = new([]);

    private Channel(Action<T1, T2>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Channel(Action<T1, T2> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Channel<T1, T2> operator +(Channel<T1, T2>? list, Action<T1, T2>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Channel<T1, T2> operator -(Channel<T1, T2>? list, Action<T1, T2>? callback)
    {
        Action<T1, T2>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began, once each, in
    /// subscription order. Nothing happens when it is empty. Allocates nothing.</summary>
    public void Raise(T1 a1, T2 a2)
    {
        Action<T1, T2>[] e = entries;
        int at = 0;
        // The protected region stays outside the calling loop, which then runs at full speed; a
        // failing entry is reported and the raise resumes after it.
        while (at < e.Length)
        {
            try
            {
                RaiseFrom(e, ref at, a1, a2);
                return;
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
    }

    private static void RaiseFrom(Action<T1, T2>[] e, ref int at, T1 a1, T2 a2)
    {
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            e[i](a1, a2);
        }
    }
}

/// <summary>A notification list with three arguments: raising it calls every entry in subscription order.</summary>
public sealed class Channel<T1, T2, T3> : HubChannel<Action<T1, T2, T3>>
{
    /// <summary>The empty list.</summary>
    public static readonly Channel<T1, T2, T3> Empty = new([]);

    private Channel(Action<T1, T2, T3>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Channel(Action<T1, T2, T3> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Channel<T1, T2, T3> operator +(Channel<T1, T2, T3>? list, Action<T1, T2, T3>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Channel<T1, T2, T3> operator -(Channel<T1, T2, T3>? list, Action<T1, T2, T3>? callback)
    {
        Action<T1, T2, T3>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began, once each, in
    /// subscription order. Nothing happens when it is empty. Allocates nothing.</summary>
    public void Raise(T1 a1, T2 a2, T3 a3)
    {
        Action<T1, T2, T3>[] e = entries;
        int at = 0;
        // The protected region stays outside the calling loop, which then runs at full speed; a
        // failing entry is reported and the raise resumes after it.
        while (at < e.Length)
        {
            try
            {
                RaiseFrom(e, ref at, a1, a2, a3);
                return;
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
    }

    private static void RaiseFrom(Action<T1, T2, T3>[] e, ref int at, T1 a1, T2 a2, T3 a3)
    {
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            e[i](a1, a2, a3);
        }
    }
}

/// <summary>A notification list with four arguments: raising it calls every entry in subscription order.</summary>
public sealed class Channel<T1, T2, T3, T4> : HubChannel<Action<T1, T2, T3, T4>>
{
    /// <summary>The empty list.</summary>
    public static readonly Channel<T1, T2, T3, T4> Empty = new([]);

    private Channel(Action<T1, T2, T3, T4>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Channel(Action<T1, T2, T3, T4> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Channel<T1, T2, T3, T4> operator +(Channel<T1, T2, T3, T4>? list, Action<T1, T2, T3, T4>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Channel<T1, T2, T3, T4> operator -(Channel<T1, T2, T3, T4>? list, Action<T1, T2, T3, T4>? callback)
    {
        Action<T1, T2, T3, T4>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began, once each, in
    /// subscription order. Nothing happens when it is empty. Allocates nothing.</summary>
    public void Raise(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        Action<T1, T2, T3, T4>[] e = entries;
        int at = 0;
        // The protected region stays outside the calling loop, which then runs at full speed; a
        // failing entry is reported and the raise resumes after it.
        while (at < e.Length)
        {
            try
            {
                RaiseFrom(e, ref at, a1, a2, a3, a4);
                return;
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
    }

    private static void RaiseFrom(Action<T1, T2, T3, T4>[] e, ref int at, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            e[i](a1, a2, a3, a4);
        }
    }
}

/// <summary>
/// A lookup list without arguments: every entry is called in subscription order and the last one's answer
/// is the result; an empty list answers <c>default</c> (no object, or false).
/// </summary>
public sealed class Lookup<TResult> : HubChannel<Func<TResult>>
{
    /// <summary>The empty list.</summary>
    public static readonly Lookup<TResult> Empty = new([]);

    private Lookup(Func<TResult>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Lookup(Func<TResult> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Lookup<TResult> operator +(Lookup<TResult>? list, Func<TResult>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Lookup<TResult> operator -(Lookup<TResult>? list, Func<TResult>? callback)
    {
        Func<TResult>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began; the last entry's answer,
    /// or default when there is none or the last one failed. Allocates nothing.</summary>
    public TResult? Raise()
    {
        Func<TResult>[] e = entries;
        int at = 0;
        while (at < e.Length)
        {
            try
            {
                return RaiseFrom(e, ref at);
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
        return default;
    }

    private static TResult? RaiseFrom(Func<TResult>[] e, ref int at)
    {
        TResult? result = default;
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            result = e[i]();
        }
        return result;
    }
}

/// <summary>
/// A lookup list with one argument: every entry is called in subscription order and the last one's answer
/// is the result; an empty list answers <c>default</c> (no object, or false).
/// </summary>
public sealed class Lookup<T1, TResult> : HubChannel<Func<T1, TResult>>
{
    /// <summary>The empty list.</summary>
    public static readonly Lookup<T1, TResult> Empty = new([]);

    private Lookup(Func<T1, TResult>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Lookup(Func<T1, TResult> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Lookup<T1, TResult> operator +(Lookup<T1, TResult>? list, Func<T1, TResult>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Lookup<T1, TResult> operator -(Lookup<T1, TResult>? list, Func<T1, TResult>? callback)
    {
        Func<T1, TResult>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began; the last entry's answer,
    /// or default when there is none or the last one failed. Allocates nothing.</summary>
    public TResult? Raise(T1 a1)
    {
        Func<T1, TResult>[] e = entries;
        int at = 0;
        while (at < e.Length)
        {
            try
            {
                return RaiseFrom(e, ref at, a1);
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
        return default;
    }

    private static TResult? RaiseFrom(Func<T1, TResult>[] e, ref int at, T1 a1)
    {
        TResult? result = default;
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            result = e[i](a1);
        }
        return result;
    }
}

/// <summary>
/// A lookup list with three arguments: every entry is called in subscription order and the last one's answer
/// is the result; an empty list answers <c>default</c> (no object, or false).
/// </summary>
public sealed class Lookup<T1, T2, T3, TResult> : HubChannel<Func<T1, T2, T3, TResult>>
{
    /// <summary>The empty list.</summary>
    public static readonly Lookup<T1, T2, T3, TResult> Empty = new([]);

    private Lookup(Func<T1, T2, T3, TResult>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Lookup(Func<T1, T2, T3, TResult> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Lookup<T1, T2, T3, TResult> operator +(Lookup<T1, T2, T3, TResult>? list, Func<T1, T2, T3, TResult>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Lookup<T1, T2, T3, TResult> operator -(Lookup<T1, T2, T3, TResult>? list, Func<T1, T2, T3, TResult>? callback)
    {
        Func<T1, T2, T3, TResult>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began; the last entry's answer,
    /// or default when there is none or the last one failed. Allocates nothing.</summary>
    public TResult? Raise(T1 a1, T2 a2, T3 a3)
    {
        Func<T1, T2, T3, TResult>[] e = entries;
        int at = 0;
        while (at < e.Length)
        {
            try
            {
                return RaiseFrom(e, ref at, a1, a2, a3);
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
        return default;
    }

    private static TResult? RaiseFrom(Func<T1, T2, T3, TResult>[] e, ref int at, T1 a1, T2 a2, T3 a3)
    {
        TResult? result = default;
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            result = e[i](a1, a2, a3);
        }
        return result;
    }
}

/// <summary>
/// A lookup list with four arguments: every entry is called in subscription order and the last one's answer
/// is the result; an empty list answers <c>default</c> (no object, or false).
/// </summary>
public sealed class Lookup<T1, T2, T3, T4, TResult> : HubChannel<Func<T1, T2, T3, T4, TResult>>
{
    /// <summary>The empty list.</summary>
    public static readonly Lookup<T1, T2, T3, T4, TResult> Empty = new([]);

    private Lookup(Func<T1, T2, T3, T4, TResult>[] entries) : base(entries) { }

    /// <summary>A list holding only <paramref name="only"/>: assigning it replaces every entry.</summary>
    public Lookup(Func<T1, T2, T3, T4, TResult> only) : base(Single(only)) { }

    /// <summary>Subscribe: the list with <paramref name="callback"/> appended.</summary>
    public static Lookup<T1, T2, T3, T4, TResult> operator +(Lookup<T1, T2, T3, T4, TResult>? list, Func<T1, T2, T3, T4, TResult>? callback) => new(Append(list, callback));

    /// <summary>Unsubscribe: the list without the last entry equal to <paramref name="callback"/>.</summary>
    public static Lookup<T1, T2, T3, T4, TResult> operator -(Lookup<T1, T2, T3, T4, TResult>? list, Func<T1, T2, T3, T4, TResult>? callback)
    {
        Func<T1, T2, T3, T4, TResult>[] next = RemoveLast(list, callback);
        return list is not null && ReferenceEquals(next, list.entries) ? list : new(next);
    }

    /// <summary>Calls every entry of the list as it was when the raise began; the last entry's answer,
    /// or default when there is none or the last one failed. Allocates nothing.</summary>
    public TResult? Raise(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        Func<T1, T2, T3, T4, TResult>[] e = entries;
        int at = 0;
        while (at < e.Length)
        {
            try
            {
                return RaiseFrom(e, ref at, a1, a2, a3, a4);
            }
            catch (Exception ex)
            {
                Report(e[at], ex);
                at++;
            }
        }
        return default;
    }

    private static TResult? RaiseFrom(Func<T1, T2, T3, T4, TResult>[] e, ref int at, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        TResult? result = default;
        for (int i = at; i < e.Length; i++)
        {
            at = i;
            result = e[i](a1, a2, a3, a4);
        }
        return result;
    }
}
