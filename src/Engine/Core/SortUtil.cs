namespace Quorvane.Engine;

/// <summary>In-place sorting without allocation (a struct comparer, no delegates).</summary>
internal static class SortUtil
{
    /// <summary>Insertion sort for short runs, heap sort beyond. Not stable; callers compare on a unique key.</summary>
    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        if (items.Length <= 24)
        {
            StableSort(items, comparer);
            return;
        }
        for (int start = items.Length / 2 - 1; start >= 0; start--) SiftDown(items, start, items.Length, comparer);
        for (int end = items.Length - 1; end > 0; end--)
        {
            (items[0], items[end]) = (items[end], items[0]);
            SiftDown(items, 0, end, comparer);
        }
    }

    /// <summary>Insertion sort: stable (equal items keep their order), quick on short or nearly sorted
    /// lists such as cameras and canvases.</summary>
    public static void StableSort<T, TComparer>(Span<T> items, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        for (int i = 1; i < items.Length; i++)
        {
            T item = items[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static void SiftDown<T, TComparer>(Span<T> items, int root, int count, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        while (true)
        {
            int child = root * 2 + 1;
            if (child >= count) return;
            if (child + 1 < count && comparer.Compare(items[child + 1], items[child]) > 0) child++;
            if (comparer.Compare(items[root], items[child]) >= 0) return;
            (items[root], items[child]) = (items[child], items[root]);
            root = child;
        }
    }
}
