using System.Runtime.InteropServices;

namespace Quorvane.Engine;

/// <summary>The running tweens that share one id, in the order they were given it.</summary>
internal abstract class TweenIdBucket
{
    internal readonly List<TweenState> States = new(2);

    /// <summary>Grows each time the bucket is emptied and handed back to its pool, so a walk over a
    /// snapshot can tell that the bucket now stands for another id.</summary>
    internal int Generation;

    /// <summary>The id as an object (boxed once per bucket for a value id), for display.</summary>
    internal abstract object BoxedKey { get; }

    /// <summary>Takes one tween out; an emptied bucket leaves its index.</summary>
    internal void Remove(TweenState state)
    {
        States.Remove(state);
        if (States.Count == 0) Release();
    }

    private protected abstract void Release();
}

/// <summary>
/// Tweens by id of one key type: a value-type id (a number, a tuple) is kept as itself, so giving one
/// boxes nothing; reference ids share one index keyed by the object. Look-ups cost one hash probe
/// whatever the number of running tweens.
/// </summary>
internal sealed class TweenIdIndex<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, Bucket> buckets = new();
    private readonly Stack<Bucket> free = new();

    internal TweenIdBucket GetOrAdd(TKey key)
    {
        ref Bucket? bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(buckets, key, out _);
        if (bucket is null)
        {
            bucket = free.Count > 0 ? free.Pop() : new Bucket(this);
            bucket.Key = key;
        }
        return bucket;
    }

    internal TweenIdBucket? Find(TKey key) => buckets.TryGetValue(key, out Bucket? b) ? b : null;

    private sealed class Bucket(TweenIdIndex<TKey> index) : TweenIdBucket
    {
        internal TKey Key = default!;
        private object? boxed;

        internal override object BoxedKey => boxed ??= Key;

        private protected override void Release()
        {
            index.buckets.Remove(Key);
            Key = default!;
            boxed = null;
            Generation++;
            index.free.Push(this);
        }
    }
}
