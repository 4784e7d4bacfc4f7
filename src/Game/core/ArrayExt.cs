namespace Quorvane.Game;

/// <summary>Finding, drawing and removing elements of arrays and lists. Integer draws exclude their
/// upper bound; "none" is the element type's default.</summary>
public static class ArrayExt
{
    /// <summary>The first element, in index order, for which <paramref name="match"/> holds; none if none does.</summary>
    public static T? Find<T>(this T[] array, Predicate<T> match)
    {
        for (int i = 0; i < array.Length; i++)
        {
            if (match(array[i])) return array[i];
        }
        return default;
    }

    /// <summary>The element at a uniformly drawn index; none for an empty array.</summary>
    public static T? RandomAt<T>(this T[] array) => array.Length == 0 ? default : array[GameRandom.Current.Next(array.Length)];

    /// <summary>The element at a uniformly drawn index; none for an empty list.</summary>
    public static T? RandomAt<T>(this List<T> list) => list.Count == 0 ? default : list[GameRandom.Current.Next(list.Count)];

    /// <summary>
    /// A random subset of the elements for which <paramref name="condition"/> holds: they are shuffled
    /// and the first floor(<paramref name="percentage"/> / 100 × their number) are returned.
    /// </summary>
    public static T[] GetRandomRange<T>(this T[] array, float percentage, Func<T, bool> condition)
    {
        var kept = new List<T>(array.Length);
        for (int i = 0; i < array.Length; i++)
        {
            if (condition(array[i])) kept.Add(array[i]);
        }

        // Multiplying first keeps whole percentages exact: 29 % of 100 is 29, not 28.
        double wanted = Math.Floor((double)percentage * kept.Count / 100.0);
        int take = wanted <= 0 || double.IsNaN(wanted) ? 0 : (int)Math.Min(wanted, kept.Count);
        if (take == 0) return [];

        T[] shuffled = kept.ToArray();
        var keys = new float[shuffled.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = GameRandom.Current.NextSingle();
        Array.Sort(keys, shuffled);
        return shuffled[..take];
    }

    /// <summary>Removes and returns the element at index 0; none, and no change, for an empty list.</summary>
    public static T? RemoveFirst<T>(this List<T> list)
    {
        if (list.Count == 0) return default;
        T first = list[0];
        list.RemoveAt(0);
        return first;
    }
}
