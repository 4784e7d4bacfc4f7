using System.Runtime.InteropServices;

namespace Quorvane.Engine;

/// <summary>An item that remembers where it sits in one <see cref="SlotList{T}"/>.</summary>
internal interface ISlotted
{
    /// <summary>The item's index in its list; -1 while it is in none.</summary>
    ref int Slot { get; }
}

/// <summary>
/// A list in insertion order with O(1) add, remove and membership test: each item keeps its own
/// index. A removal leaves a hole that is closed, in one pass for every hole, the next time the items
/// are read, so showing and hiding thousands of things in a frame costs nothing in proportion to the
/// list. Allocation-free once grown.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T?> items = new();
    private int holes;

    /// <summary>Items listed (holes not counted).</summary>
    public int Count => items.Count - holes;

    public bool Contains(T item)
    {
        int slot = item.Slot;
        return (uint)slot < (uint)items.Count && ReferenceEquals(items[slot], item);
    }

    /// <summary>Appends the item unless it is listed already.</summary>
    public void Add(T item)
    {
        if (Contains(item)) return;
        // Holes are otherwise closed only by a reader; where nothing reads (a headless world) the
        // holes of every hide and show would make the list grow without end. A full list that is at
        // least a quarter holes closes them instead of growing, so its size stays bounded by what is
        // listed and a pass costs no more than the adds that made the holes.
        if (items.Count == items.Capacity && holes > 0 && holes >= items.Count / 4) Compact();
        item.Slot = items.Count;
        items.Add(item);
    }

    /// <summary>Takes the item out; false when it was not listed.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        items[item.Slot] = null;
        item.Slot = -1;
        holes++;
        return true;
    }

    /// <summary>The items in the order they were added. Do not hold the span across a change.</summary>
    public ReadOnlySpan<T> Items
    {
        get
        {
            if (holes > 0) Compact();
            Span<T?> span = CollectionsMarshal.AsSpan(items);
            return MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetReference(span)!, span.Length);
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            T? item = items[read];
            if (item is null) continue;
            item.Slot = write;
            items[write++] = item;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}
