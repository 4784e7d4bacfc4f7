namespace Quorvane.Desktop;

/// <summary>
/// Arrays of power-of-two lengths handed out and taken back, one stack a length. What a forgotten
/// cache entry held serves the next entry of about its size, so once a scene has shown its busiest
/// moment the caches that use this make nothing new, however their objects come and go.
/// </summary>
internal sealed class ArrayBuckets<T>
{
    private const int Smallest = 16;
    private readonly Stack<T[]>[] buckets = new Stack<T[]>[31];

    /// <summary>Arrays made so far (for tests).</summary>
    internal int Made { get; private set; }

    /// <summary>Buckets above the one a length asks for that may serve it: at most eight times the length.</summary>
    private const int LargerBuckets = 3;

    /// <summary>A waiting array of at least <paramref name="length"/> elements (at most eight times
    /// that), if there is one.</summary>
    public bool TryTake(int length, out T[] array)
    {
        int first = Bucket(length);
        for (int bucket = first; bucket <= Math.Min(first + LargerBuckets, buckets.Length - 1); bucket++)
        {
            if (buckets[bucket] is { } stack && stack.TryPop(out T[]? waiting))
            {
                array = waiting;
                return true;
            }
        }
        array = [];
        return false;
    }

    /// <summary>A new array of at least <paramref name="length"/> elements, of the bucket's length.</summary>
    public T[] Make(int length)
    {
        Made++;
        return new T[1 << Bucket(length)];
    }

    /// <summary>Takes back an array this made; any other (the empty one an entry starts with) is left alone.</summary>
    public void Give(T[] array)
    {
        int length = array.Length;
        if (length < Smallest || (length & (length - 1)) != 0) return;
        int bucket = Bucket(length);
        (buckets[bucket] ??= new Stack<T[]>()).Push(array);
    }

    private static int Bucket(int length)
    {
        int bucket = 32 - (int)uint.LeadingZeroCount((uint)Math.Max(length, Smallest) - 1);
        return Math.Min(bucket, 30);
    }
}

/// <summary>A cache entry that holds pooled arrays, with the frame it was last used in.</summary>
internal abstract class KeptEntry
{
    public int LastUsed;

    /// <summary>Gives back what the entry holds and clears it, as its object is forgotten.</summary>
    public abstract void Forget();
}

/// <summary>
/// Per-object cache entries of the drawing side, keyed by the object itself. An object not drawn for
/// ten seconds' worth of frames is forgotten; when the entries or the arrays they hold run short, the
/// objects not drawn this frame or the last are forgotten first (once a frame at most), so what
/// waits in the pools serves the newcomers and nothing new is made unless more is in view at once
/// than ever before. Forgotten entries wait for the next object seen.
/// </summary>
internal sealed class KeptEntries<TOwner, TEntry>
    where TOwner : class
    where TEntry : KeptEntry
{
    /// <summary>Frames an object may go undrawn before its entry is forgotten in any case.</summary>
    public const int ForgetAfterFrames = 600;

    private readonly Dictionary<TOwner, TEntry> kept = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<TEntry> spare = new();
    private readonly Func<TEntry> make;
    private int frame;
    private int roomMadeAt = -1;

    /// <param name="make">Makes an entry, when none waits.</param>
    public KeptEntries(Func<TEntry> make) => this.make = make;

    public int Count => kept.Count;

    /// <summary>The entry of <paramref name="owner"/>, marked used this frame (a forgotten or new one,
    /// holding nothing, the first time).</summary>
    public TEntry Get(TOwner owner)
    {
        if (!kept.TryGetValue(owner, out TEntry? entry))
        {
            if (!spare.TryPop(out entry) && !(MakeRoom() && spare.TryPop(out entry))) entry = make();
            kept[owner] = entry;
        }
        entry!.LastUsed = frame;
        return entry;
    }

    /// <summary>Takes an array of at least <paramref name="length"/> from <paramref name="pool"/>,
    /// forgetting objects out of sight to free one before a new one is made.</summary>
    public T[] Take<T>(ArrayBuckets<T> pool, int length)
    {
        if (pool.TryTake(length, out T[] array) || (MakeRoom() && pool.TryTake(length, out array))) return array;
        return pool.Make(length);
    }

    /// <summary>Forgets the objects drawn neither this frame nor the last; false (doing nothing) when
    /// that was done already this frame.</summary>
    private bool MakeRoom()
    {
        if (roomMadeAt == frame) return false;
        roomMadeAt = frame;
        Sweep(frame - 1);
        return true;
    }

    /// <summary>Ends a frame; every <see cref="ForgetAfterFrames"/> frames, forgets what was not drawn since the last such sweep.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % ForgetAfterFrames == 0) Sweep(frame - ForgetAfterFrames);
    }

    private void Sweep(int oldestKept)
    {
        // Removing while walking is allowed for this dictionary, and needs no list on the side.
        foreach ((TOwner owner, TEntry entry) in kept)
        {
            if (entry.LastUsed >= oldestKept) continue;
            kept.Remove(owner);
            entry.Forget();
            spare.Push(entry);
        }
    }
}
