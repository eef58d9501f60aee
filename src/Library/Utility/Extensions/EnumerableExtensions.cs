using System.Diagnostics.CodeAnalysis;

namespace Quillfen.Utility;

/// <summary>Small operations on sequences, lists and arrays. Callbacks' errors reach the caller.</summary>
public static class EnumerableExtensions
{
    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in source) action(item);
    }

    /// <summary>Calls the action with each element and its index from 0; without an action it only walks the sequence.</summary>
    public static void ForEachIndexed<T>(this IEnumerable<T> source, Action<T, int>? action)
    {
        ArgumentNullException.ThrowIfNull(source);
        int index = 0;
        foreach (var item in source) action?.Invoke(item, index++);
    }

    /// <summary>
    /// Two lazy halves, the elements for which the predicate holds and the rest; each enumeration of a half walks the
    /// source and calls the predicate again.
    /// </summary>
    public static (IEnumerable<T> Matching, IEnumerable<T> NotMatching) Partition<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        return (Filter(source, predicate, true), Filter(source, predicate, false));
    }

    static IEnumerable<T> Filter<T>(IEnumerable<T> source, Func<T, bool> predicate, bool expected)
    {
        foreach (var item in source)
            if (predicate(item) == expected) yield return item;
    }

    public static bool TryGetFirst<T>(this IEnumerable<T> self, Func<T, bool> predicate, [MaybeNullWhen(false)] out T value)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(predicate);
        foreach (var item in self)
        {
            if (!predicate(item)) continue;
            value = item;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The first element that is a <typeparamref name="T2"/> (derived types count).</summary>
    public static bool TryGetFirstOfType<T1, T2>(this IEnumerable<T1> self, [MaybeNullWhen(false)] out T2 value)
    {
        ArgumentNullException.ThrowIfNull(self);
        foreach (var item in self)
        {
            if (item is not T2 match) continue;
            value = match;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The index of the first element that is the very same object; -1 when none is.</summary>
    public static bool TryGetIndex<T>(this T[] array, T indexOfItem, out int index) where T : class
    {
        ArgumentNullException.ThrowIfNull(array);
        for (int i = 0; i < array.Length; i++)
        {
            if (!ReferenceEquals(array[i], indexOfItem)) continue;
            index = i;
            return true;
        }
        index = -1;
        return false;
    }

    /// <summary>The element at the index when it is below the count; a negative index is the list's own error.</summary>
    public static bool TryGetAt<T>(this IList<T> list, int index, [MaybeNullWhen(false)] out T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (index < list.Count)
        {
            item = list[index];
            return true;
        }
        item = default;
        return false;
    }

    /// <summary>The element of greatest value, the first on ties; NaN and minus infinity never win; default when empty.</summary>
    public static T? GetWithMax<T>(this IEnumerable<T> self, Func<T, float> getValueDelegate)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(getValueDelegate);
        T? best = default;
        float bestValue = float.NegativeInfinity;
        foreach (var item in self)
        {
            float v = getValueDelegate(item);
            if (bestValue < v) { best = item; bestValue = v; }
        }
        return best;
    }

    /// <summary>The element of smallest value, the first on ties; NaN and plus infinity never win; default when empty.</summary>
    public static T? GetWithMin<T>(this IEnumerable<T> self, Func<T, float> getValueDelegate)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(getValueDelegate);
        T? best = default;
        float bestValue = float.PositiveInfinity;
        foreach (var item in self)
        {
            float v = getValueDelegate(item);
            if (bestValue > v) { best = item; bestValue = v; }
        }
        return best;
    }

    public static bool Empty<T>(this IEnumerable<T> enumerable) => Count(enumerable) == 0;

    public static bool NonEmpty<T>(this IEnumerable<T> enumerable) => Count(enumerable) > 0;

    internal static int Count<T>(IEnumerable<T> enumerable)
    {
        ArgumentNullException.ThrowIfNull(enumerable);
        if (enumerable is ICollection<T> c) return c.Count;
        if (enumerable is IReadOnlyCollection<T> r) return r.Count;
        int n = 0;
        using var e = enumerable.GetEnumerator();
        while (e.MoveNext()) n++;
        return n;
    }

    /// <summary>A uniformly chosen element; an empty sequence is an out-of-range error.</summary>
    public static T Random<T>(this IEnumerable<T> enumerable) => EnumerableHelper<T>.Random(enumerable);

    /// <summary>A new array without the first element equal to the item, or the same array when none is.</summary>
    public static T[] RemoveItem<T>(this T[] array, T itemToRemove)
    {
        ArgumentNullException.ThrowIfNull(array);
        int index = Array.IndexOf(array, itemToRemove);
        if (index < 0) return array;
        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }
}
