namespace Quorvane.Desktop;

/// <summary>A cache entry: the frame it was last used in, and where its data lies in the shared buffer.</summary>
internal abstract class KeptEntry
{
    public int LastUsed;

    /// <summary>The entry's block in <see cref="KeptEntries{TOwner, TEntry, T}"/>'s buffer: first element
    /// and length (0: it holds nothing). Blocks move when the buffer is closed up, so only offsets are kept.</summary>
    public int Offset, Length;

    /// <summary>Clears what the entry knows, as its object is forgotten (its block is already given back).</summary>
    public abstract void Reset();
}

/// <summary>
/// Per-object cache entries of the drawing side, keyed by the object itself, whose data lives in one
/// shared buffer. An object not drawn for ten seconds' worth of frames is forgotten. When the buffer
/// or the entries run short, the objects drawn neither this frame nor the last are forgotten first
/// (once a frame at most) and the buffer is closed up, so the space of whatever left the view serves
/// the newcomers whatever their sizes; only more in view at once than ever before makes the buffer or
/// the entries grow, and then to twice that, so the next such peak is far off. Nothing else allocates.
/// </summary>
internal sealed class KeptEntries<TOwner, TEntry, T>
    where TOwner : class
    where TEntry : KeptEntry
{
    /// <summary>Frames an object may go undrawn before its entry is forgotten in any case.</summary>
    public const int ForgetAfterFrames = 600;

    private const int FirstEntries = 16;

    private readonly Dictionary<TOwner, TEntry> kept = new(ReferenceEqualityComparer.Instance);
    private readonly Func<TEntry> make;
    private TEntry[] spare = [];
    private int spareCount;
    private int entriesMade;

    private T[] data = [];
    // Elements handed out up to here; of them, those in blocks still held.
    private int top, live;
    // Room to sort the blocks by place when closing up.
    private TEntry[] byPlace = [];
    private int[] places = [];

    private int frame;
    private int roomMadeAt = -1;

    /// <param name="make">Makes an entry holding nothing.</param>
    public KeptEntries(Func<TEntry> make)
    {
        this.make = make;
        // The sort makes its helper for these types on first use: made now, not the first time the
        // buffer is closed up, which may be deep into a drive.
        Array.Sort(new[] { 1, 0 }, new TEntry[2], 0, 2);
    }

    public int Count => kept.Count;

    /// <summary>Entries made so far, and buffers (for tests).</summary>
    internal int EntriesMade => entriesMade;

    internal int BuffersMade { get; private set; }

    /// <summary>Elements the buffer holds, and those in blocks still held (for tests).</summary>
    internal int Capacity => data.Length;

    internal int Live => live;

    /// <summary>The entry of <paramref name="owner"/>, marked used this frame (a forgotten or new one,
    /// holding nothing, the first time).</summary>
    public TEntry Get(TOwner owner)
    {
        if (!kept.TryGetValue(owner, out TEntry? entry))
        {
            if (spareCount == 0) MakeRoom();
            if (spareCount == 0) MakeEntries(Math.Max(FirstEntries, entriesMade));
            entry = spare[--spareCount];
            spare[spareCount] = null!;
            kept[owner] = entry;
        }
        entry.LastUsed = frame;
        return entry;
    }

    /// <summary>The entry of <paramref name="owner"/> if it has one, without marking it used (for tests).</summary>
    internal TEntry? Find(TOwner owner) => kept.GetValueOrDefault(owner);

    /// <summary>The data of <paramref name="entry"/>: valid until the next <see cref="Fit"/> of any entry.</summary>
    public Span<T> Data(TEntry entry) => data.AsSpan(entry.Offset, entry.Length);

    /// <summary>Gives <paramref name="entry"/> a block of exactly <paramref name="length"/> elements (its
    /// own when that is long enough, else a new one; what it held is then lost).</summary>
    public void Fit(TEntry entry, int length)
    {
        length = Math.Max(length, 0);
        if (entry.Length >= length)
        {
            // The tail is given back; the space returns when the buffer is next closed up.
            live -= entry.Length - length;
            entry.Length = length;
            return;
        }
        Release(entry);
        if (top + length > data.Length)
        {
            MakeRoom();
            CloseUp();
            // Closing up again soon would cost more than it gains: grow while less than a quarter is free.
            if (live + length > data.Length - data.Length / 4) Grow(2 * (live + length));
        }
        entry.Offset = top;
        entry.Length = length;
        top += length;
        live += length;
    }

    /// <summary>Makes room ahead for <paramref name="entries"/> objects holding <paramref name="elements"/>
    /// in all, so that a scene known to come (the drive's pooled road and traffic) makes nothing when it shows.</summary>
    public void Reserve(int entries, int elements)
    {
        // Half as much again as asked: a need that creeps up (the map's fleet setting out truck by
        // truck) then makes nothing more for a long while.
        if (entriesMade < entries) MakeEntries(entries + entries / 2 - entriesMade);
        // A block is placed without growing only while a quarter of the buffer stays free (see Fit).
        int room = elements + elements / 3 + 1;
        if (data.Length < room)
        {
            CloseUp();
            Grow(room + room / 2);
        }
    }

    /// <summary>Ends a frame; every <see cref="ForgetAfterFrames"/> frames, forgets what was not drawn since the last such sweep.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % ForgetAfterFrames == 0) Sweep(frame - ForgetAfterFrames);
    }

    private void Release(TEntry entry)
    {
        live -= entry.Length;
        entry.Offset = entry.Length = 0;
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

    private void Sweep(int oldestKept)
    {
        // Removing while walking is allowed for this dictionary, and needs no list on the side.
        foreach ((TOwner owner, TEntry entry) in kept)
        {
            if (entry.LastUsed >= oldestKept) continue;
            kept.Remove(owner);
            Release(entry);
            entry.Reset();
            spare[spareCount++] = entry;
        }
    }

    private void MakeEntries(int count)
    {
        int total = entriesMade + count;
        Array.Resize(ref spare, total);
        Array.Resize(ref byPlace, total);
        Array.Resize(ref places, total);
        kept.EnsureCapacity(total);
        for (int i = 0; i < count; i++) spare[spareCount++] = make();
        entriesMade = total;
    }

    /// <summary>Moves the blocks still held to the front of the buffer, in the order they lie, leaving
    /// all free space at the end.</summary>
    private void CloseUp()
    {
        int n = 0;
        foreach (TEntry entry in kept.Values)
        {
            if (entry.Length == 0) continue;
            byPlace[n] = entry;
            places[n++] = entry.Offset;
        }
        Array.Sort(places, byPlace, 0, n);
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            TEntry entry = byPlace[i];
            // Blocks only move towards the front, so one copy never overwrites a block not yet moved.
            if (entry.Offset != at) Array.Copy(data, entry.Offset, data, at, entry.Length);
            entry.Offset = at;
            at += entry.Length;
            byPlace[i] = null!;
        }
        top = live = at;
    }

    /// <summary>A larger buffer with the blocks closed up at its front (called right after <see cref="CloseUp"/>).</summary>
    private void Grow(int elements)
    {
        var larger = new T[Math.Max(elements, 1024)];
        Array.Copy(data, larger, top);
        data = larger;
        BuffersMade++;
    }
}
