namespace KorvetGM;

/// <summary>Random picking, shuffling and slicing of lists, with the engine's random numbers.</summary>
public static class ListExtensions
{
    private const int MaxPredicateDraws = 100;

    /// <summary>
    /// A random element the predicate accepts, trying at most 100 draws; after that (or without a predicate)
    /// one more random element, untested.
    /// </summary>
    public static T GetRandomElement<T>(this IList<T> list, Func<T, bool>? predicate = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.GetRandomElement(0, list.Count, predicate);
    }

    /// <summary>As <see cref="GetRandomElement{T}(IList{T}, Func{T, bool}?)"/>, with indexes drawn from [startIndex, endIndex).</summary>
    public static T GetRandomElement<T>(this IList<T> list, int startIndex, int endIndex, Func<T, bool>? predicate = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (startIndex < 0 || endIndex > list.Count || endIndex <= startIndex)
        {
            throw new ArgumentOutOfRangeException(
                nameof(endIndex),
                "A random element needs a non-empty index range inside the list (range " + startIndex + " to " + endIndex
                + ", count " + list.Count + ").");
        }

        if (predicate != null)
        {
            for (var attempt = 0; attempt < MaxPredicateDraws; attempt++)
            {
                var candidate = list[EngineRandom.Range(startIndex, endIndex)];
                if (predicate(candidate))
                {
                    return candidate;
                }
            }
        }

        return list[EngineRandom.Range(startIndex, endIndex)];
    }

    /// <summary>Shuffles the list in place (each position swapped with a random one at or after it).</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = EngineRandom.Range(i, n);
            var atI = list[i];
            var atJ = list[j];
            list[i] = atJ;
            list[j] = atI;
        }
    }

    /// <summary>
    /// A new list of the elements from <paramref name="startIndex"/> up to but not including
    /// <paramref name="count"/>, which is an end index, not a length. An end past the list stops at its end.
    /// </summary>
    public static List<T> Subset<T>(this IList<T> list, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(list);
        var start = Math.Max(0, startIndex);
        var end = Math.Min(count, list.Count);
        var result = new List<T>(Math.Max(0, end - start));
        for (var i = start; i < end; i++)
        {
            result.Add(list[i]);
        }

        return result;
    }

    /// <summary>
    /// The index of the first element that is the very same object as <paramref name="item"/>, or -1.
    /// Call it as <c>ListExtensions.IndexOf(list, item)</c>: the list's own IndexOf compares by equality.
    /// </summary>
    public static int IndexOf<T>(IList<T> list, T item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}
