using Quorvane.Desktop;

namespace Quorvane.Desktop.Tests;

public sealed class KeptEntriesTests
{
    private sealed class Owner(int id)
    {
        public readonly int Id = id;
    }

    private sealed class Block : KeptEntry
    {
        public int Mark = -1;

        public override void Reset() => Mark = -1;
    }

    private static void Write(KeptEntries<Owner, Block, int> kept, Block entry, int mark)
    {
        entry.Mark = mark;
        Span<int> data = kept.Data(entry);
        for (int i = 0; i < data.Length; i++) data[i] = mark * 1000 + i;
    }

    /// <summary>Every entry still kept holds what was written into it: no two blocks overlap and none was
    /// lost when the buffer was closed up or grew.</summary>
    private static void AssertIntact(KeptEntries<Owner, Block, int> kept, List<(Owner Owner, int Length)> shown)
    {
        for (int k = 0; k < shown.Count; k++)
        {
            (Owner owner, int length) = shown[k];
            Block entry = kept.Get(owner);
            Span<int> data = kept.Data(entry);
            // Plain checks: the assertion library's own allocate, and this runs inside the measured frames.
            if (entry.Mark != owner.Id || data.Length != length) Assert.Fail($"entry {owner.Id} holds {entry.Mark}'s data of {data.Length}, not {length}");
            for (int i = 0; i < data.Length; i++)
            {
                if (data[i] != owner.Id * 1000 + i) Assert.Fail($"entry {owner.Id} lost element {i}: {data[i]}");
            }
        }
    }

    [Theory]
    // (objects in view at once, frames each stays, most elements one holds): traffic, a road part passing, a flash.
    [InlineData(12, 30, 900)]
    [InlineData(40, 4, 300)]
    [InlineData(25, 1, 700)]
    public void Objects_of_any_size_coming_and_going_keep_their_own_data_and_make_nothing_once_warm(int inView, int framesInView, int largest)
    {
        var kept = new KeptEntries<Owner, Block, int>(() => new Block());
        var random = new Random(inView * 31 + framesInView);
        var shown = new List<(Owner Owner, int Length)>();
        int nextId = 0;
        // Each stretch shows a new set of objects of random sizes; some change size while in view, as a
        // placement does when its object swaps to a far stand-in.
        void Drive(int stretches)
        {
            for (int s = 0; s < stretches; s++)
            {
                shown.Clear();
                for (int i = 0; i < inView; i++) shown.Add((new Owner(nextId++), 1 + random.Next(largest)));
                for (int frame = 0; frame < framesInView; frame++)
                {
                    for (int i = 0; i < shown.Count; i++)
                    {
                        (Owner owner, int length) = shown[i];
                        Block entry = kept.Get(owner);
                        if (entry.Mark == owner.Id && frame % 7 != 6) continue;
                        if (frame % 7 == 6) shown[i] = (owner, length = 1 + random.Next(largest));
                        kept.Fit(entry, length);
                        Write(kept, entry, owner.Id);
                    }
                    AssertIntact(kept, shown);
                    kept.EndFrame();
                }
            }
        }

        Drive(20);
        int entries = kept.EntriesMade, buffers = kept.BuffersMade;
        // The same churn again: the tests' own lists are warm too, so every byte would be the cache's.
        shown.Capacity = Math.Max(shown.Capacity, inView);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // What the stream itself made: the owners of 60 stretches (each an object of 24 bytes).
        Assert.Equal(60L * inView * 24, allocated);
        Assert.Equal(entries, kept.EntriesMade);
        Assert.Equal(buffers, kept.BuffersMade);
        // Storage stays near what is in view: at most the last two frames' objects, twice over.
        Assert.InRange(kept.Live, 1, 2 * inView * largest);
        Assert.InRange(kept.Capacity, 1, 4 * 2 * inView * largest + 1024);
    }

    [Fact]
    public void Room_made_ahead_serves_the_scene_it_was_made_for_without_growing()
    {
        var kept = new KeptEntries<Owner, Block, int>(() => new Block());
        kept.Reserve(50, 50 * 400);
        int entries = kept.EntriesMade, buffers = kept.BuffersMade;
        Owner[] owners = Enumerable.Range(0, 50).Select(i => new Owner(i)).ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (Owner owner in owners)
        {
            Block entry = kept.Get(owner);
            kept.Fit(entry, 400);
            Write(kept, entry, owner.Id);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(entries, kept.EntriesMade);
        Assert.Equal(buffers, kept.BuffersMade);
        AssertIntact(kept, owners.Select(o => (o, 400)).ToList());
    }

    [Fact]
    public void An_object_out_of_sight_for_ten_seconds_is_forgotten_and_comes_back_empty()
    {
        var kept = new KeptEntries<Owner, Block, int>(() => new Block());
        var gone = new Owner(1);
        var stays = new Owner(2);
        Block entry = kept.Get(gone);
        kept.Fit(entry, 100);
        Write(kept, entry, gone.Id);
        for (int frame = 0; frame < 2 * KeptEntries<Owner, Block, int>.ForgetAfterFrames; frame++)
        {
            Block other = kept.Get(stays);
            if (other.Mark != stays.Id)
            {
                kept.Fit(other, 10);
                Write(kept, other, stays.Id);
            }
            kept.EndFrame();
        }

        Assert.Equal(1, kept.Count);
        Assert.Equal(10, kept.Live);
        Block back = kept.Get(gone);
        Assert.Equal(-1, back.Mark);
        Assert.Equal(0, kept.Data(back).Length);
        AssertIntact(kept, [(stays, 10)]);
    }
}
