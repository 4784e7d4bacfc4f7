namespace Quorvane.Engine.Tests.Core;

/// <summary>The slotted list keeps insertion order through removals and re-adds, and, with no reader
/// closing its holes (a headless world never draws), it still stops growing.</summary>
public sealed class SlotListTests
{
    private sealed class Item : ISlotted
    {
        private int slot = -1;
        public Item(int id) => Id = id;
        public int Id { get; }
        public ref int Slot => ref slot;
        public override string ToString() => Id.ToString();
    }

    // Listed items, how many of them leave and come back per round, and whether a reader looks between rounds.
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 3, false)]
    [InlineData(100, 1, false)]
    [InlineData(100, 100, false)]
    [InlineData(1000, 37, false)]
    [InlineData(1000, 37, true)]
    [InlineData(2048, 2048, false)]
    public void RemovalsAndReAddsKeepOrderAndStopAllocating(int count, int churn, bool readBetweenRounds)
    {
        var list = new SlotList<Item>();
        var model = new List<Item>();
        var items = new Item[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = new Item(i);
            list.Add(items[i]);
            model.Add(items[i]);
        }
        var random = new Random(count * 31 + churn);
        var picked = new Item[churn];
        bool removalsAnswered = true;

        void Round(bool checkModel)
        {
            for (int k = 0; k < churn; k++)
            {
                picked[k] = items[random.Next(count)];
                bool listed = list.Contains(picked[k]);
                removalsAnswered &= listed == list.Remove(picked[k]);
                if (checkModel && listed) model.Remove(picked[k]);
            }
            for (int k = 0; k < churn; k++)
            {
                if (list.Contains(picked[k])) continue;
                list.Add(picked[k]);
                if (checkModel) model.Add(picked[k]);
            }
            if (readBetweenRounds) _ = list.Items.Length;
        }

        // The first rounds may grow the list to what the churn needs; later rounds must not.
        for (int r = 0; r < 50; r++) Round(checkModel: true);
        Assert.Equal(model, list.Items.ToArray());

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 500; r++) Round(checkModel: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(removalsAnswered);
        Assert.Equal(count, list.Count);
        Assert.Equal(count, list.Items.Length);
        Assert.Equal(count, list.Items.ToArray().Select(i => i.Id).Distinct().Count());
    }

    [Fact]
    public void AnItemAddedTwiceOrRemovedTwiceIsListedOnceOrNotAtAll()
    {
        var list = new SlotList<Item>();
        var a = new Item(1);
        var b = new Item(2);
        list.Add(a);
        list.Add(a);
        list.Add(b);
        Assert.True(list.Remove(a));
        Assert.False(list.Remove(a));
        Assert.Equal([b], list.Items.ToArray());
        list.Add(a);
        Assert.Equal([b, a], list.Items.ToArray());
    }
}
