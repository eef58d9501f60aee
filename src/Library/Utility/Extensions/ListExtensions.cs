/*
 * Adds stack, queue and sizing operations to lists, lookups and bulk removal to dictionaries, and
 * number conversion, flag tests, parsing and random picks to enumerations. The sizing methods
 * build on Resize: ClearResize empties the list first, and the fill methods then run a callback
 * per index, which either returns the element or has to store it itself. Random picks draw from
 * the engine's RandomSource, so each one advances that shared source. Lists and dictionaries are
 * changed in place.
 */
using Engine;

namespace Quillfen.Utility;

/// <summary>Stack, queue and resize helpers on lists; failures are the list's own range and operation errors.</summary>
public static class ListExtensions
{
    public static bool Empty<T>(this List<T> list) => list.Count == 0;

    /// <summary>
    /// On an empty list the index is -1 and the list's indexer throws before anything is removed.
    /// </summary>
    public static T Pop<T>(this List<T> list)
    {
        int last = list.Count - 1;
        var item = list[last];
        list.RemoveAt(last);
        return item;
    }

    /// <summary>
    /// The default can also be a real element: for integers, an empty list and a popped 0 look the
    /// same.
    /// </summary>
    public static T? PopSafe<T>(this List<T> list) => list.Count == 0 ? default : list.Pop();

    public static T PopFront<T>(this List<T> list)
    {
        // Makes an empty list an InvalidOperationException, where Pop raises an out-of-range
        // error.
        if (list.Count == 0) throw new InvalidOperationException("The list has no first element");
        var item = list[0];
        // Removing the front shifts all remaining elements down, so the cost grows with the list's
        // length.
        list.RemoveAt(0);
        return item;
    }

    public static T? PopFrontSafe<T>(this List<T> list) => list.Count == 0 ? default : list.PopFront();

    /// <summary>
    /// Keeps the first elements up to the index: from 2 in a list of 5 removes three. An index
    /// equal to the count removes nothing; a larger one makes the length negative and throws.
    /// </summary>
    public static void RemoveFrom<T>(this List<T> list, int from) => list.RemoveRange(from, list.Count - from);

    public static void RemoveLast<T>(this List<T> list, int count)
    {
        if (count < 0 || count > list.Count) throw new ArgumentOutOfRangeException(nameof(count), count, "Not between 0 and the list's count");
        list.RemoveRange(list.Count - count, count);
    }

    /// <summary>
    /// The index is the position before removal, and later elements have since moved down by one.
    /// Check it for -1 to tell "not found" from a found element that equals the default.
    /// </summary>
    public static (T? Item, int Index) FindLastAndRemove<T>(this List<T> list, Predicate<T> condition)
    {
        int index = list.FindLastIndex(condition);
        if (index < 0) return (default, -1);
        var item = list[index];
        list.RemoveAt(index);
        return (item, index);
    }

    /// <summary>
    /// Cuts the tail or appends the value until the count is reached; existing elements stay. With
    /// a reference type, all added slots hold the same object.
    /// </summary>
    public static void Resize<T>(this List<T> list, int count, T value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count < list.Count) list.RemoveRange(count, list.Count - count);
        else
        {
            // Reserving the space once avoids repeated regrowth while adding.
            if (count > list.Capacity) list.Capacity = count;
            while (list.Count < count) list.Add(value);
        }
    }

    public static void ClearResize<T>(this List<T> list, int count, T value)
    {
        // Clearing first makes every slot take the new value, where Resize alone would keep old
        // elements. It also runs before the count is checked, so a negative count throws with the
        // list already emptied.
        list.Clear();
        list.Resize(count, value);
    }

    /// <summary>
    /// The list has its full length before the first call, so the callback sees defaults in the
    /// slots not yet filled.
    /// </summary>
    public static void ResizeAndFill<T>(this List<T> list, int count, Func<int, T> createMethod)
    {
        list.ClearResize(count, default(T)!);
        for (int i = 0; i < count; i++) list[i] = createMethod(i);
    }

    /// <summary>
    /// The callback gets only the index and must store the element itself; otherwise the slot keeps
    /// its default.
    /// </summary>
    public static void ResizeAndFill<T>(this List<T> list, int count, Action<int> createMethod)
    {
        list.ClearResize(count, default(T)!);
        for (int i = 0; i < count; i++) createMethod(i);
    }

    /// <summary>
    /// The count is the wanted total, not the number to add: three elements and a count of 5 call
    /// the callback for 3 and 4. A smaller count shortens the list and calls nothing.
    /// </summary>
    public static void AddAndFill<T>(this List<T> list, int count, Action<int> createMethod)
    {
        int start = list.Count;
        list.Resize(count, default(T)!);
        for (int i = start; i < list.Count; i++) createMethod(i);
    }

    public static void AddIfNone<T>(this List<T> list, T value)
    {
        if (!list.Contains(value)) list.Add(value);
    }

    public static void Swap<T>(this List<T> list, int first, int second)
    {
        // Equal indices return before any access, so they do not throw even when out of range.
        if (first == second) return;
        (list[first], list[second]) = (list[second], list[first]);
    }

    public static void ForEachIndexed<T>(this List<T> list, Action<T, int>? action)
    {
        if (action is null) return;
        // The count is fixed up front, so elements the action appends are not visited; if it
        // removes some, the indexer may run past the end and throw.
        int count = list.Count;
        for (int i = 0; i < count; i++) action(list[i], i);
    }

    /// <summary>An element at a uniform index from the engine's shared random source.</summary>
    public static T GetRandomElement<T>(this List<T> list) => list[RandomSource.Range(0, list.Count)];
}

public static class DictionaryExtensions
{
    /// <summary>
    /// An existing key keeps its value, and the caller is not told which case occurred.
    /// </summary>
    public static void AddIfNone<TKey, TValue>(this Dictionary<TKey, TValue> self, TKey key, TValue value) where TKey : notnull =>
        self.TryAdd(key, value);

    /// <summary>The value under the key, or the value type's default when absent.</summary>
    public static TValue? TryGetValue<TKey, TValue>(this Dictionary<TKey, TValue> self, TKey key) where TKey : notnull =>
        self.TryGetValue(key, out var value) ? value : default;

    public static void RemoveAll<TKey, TValue>(this Dictionary<TKey, TValue> self, IEnumerable<TKey> keysToRemove) where TKey : notnull
    {
        foreach (var key in keysToRemove) self.Remove(key);
    }

    /// <summary>Removes the entries whose value matches; the keys are gathered first, so the dictionary is never changed mid-enumeration.</summary>
    public static void RemoveAll<TKey, TValue>(this Dictionary<TKey, TValue> self, Func<TValue, bool> conditionToRemove) where TKey : notnull
    {
        using (ListScope<TKey>.Create(out var keys))
        {
            foreach (var (key, value) in self)
                if (conditionToRemove(value)) keys.Add(key);
            // The gathered list is a sequence of keys, so this calls the overload above rather
            // than itself.
            self.RemoveAll(keys);
        }
    }

    /// <summary>
    /// Scans the values in enumeration order and calls the add callback only when none matches. Add
    /// throws if the new key is already present with a value that did not match.
    /// </summary>
    public static KeyValuePair<TKey, TValue> GetFirstOrAdd<TKey, TValue>(this Dictionary<TKey, TValue> self,
        Func<TValue, bool> getDelegate, Func<KeyValuePair<TKey, TValue>> addDelegate) where TKey : notnull
    {
        if (self.TryGetFirst(pair => getDelegate(pair.Value), out var found)) return found;
        var added = addDelegate();
        self.Add(added.Key, added.Value);
        return added;
    }
}

public static class EnumExtensions
{
    /// <summary>
    /// Throws an OverflowException when the underlying value does not fit an int, such as
    /// 3000000000 in an enumeration based on uint.
    /// </summary>
    public static int EnumToInt<TValue>(this TValue value) where TValue : struct, Enum => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True when the value has every bit of at least one of the flags (a zero flag always counts).</summary>
    public static bool HasAnyFlags<TValue>(this TValue value, params TValue[] flag) where TValue : struct, Enum
    {
        foreach (var f in flag)
            if (value.HasFlag(f)) return true;
        // Also reached when no flags are passed, so an empty list gives false.
        return false;
    }
}

/// <summary>Typed parsing and random picks of enumeration members.</summary>
public static class EnumUtility
{
    /// <summary>
    /// Case matters and an unknown name throws. Numeric text is accepted as well, even when no
    /// member has that value.
    /// </summary>
    public static TValue Parse<TValue>(string value) where TValue : struct, Enum => Enum.Parse<TValue>(value);

    public static TValue? TryParse<TValue>(string value) where TValue : struct, Enum => Enum.TryParse<TValue>(value, out var parsed) ? parsed : null;

    public static TValue GetRandomValue<TValue>() where TValue : struct, Enum => GetRandomValueInternal<TValue>(0);

    /// <summary>
    /// Leaves out the lowest member in value order, which need not be the one declared first.
    /// </summary>
    public static TValue GetRandomValueFromSecond<TValue>() where TValue : struct, Enum => GetRandomValueInternal<TValue>(1);

    /// <summary>A member from the given position on, in value order, drawn from the engine's random source.</summary>
    public static TValue GetRandomValueInternal<TValue>(int start) where TValue : struct, Enum
    {
        // Drawing among names gives each name one slot, so a value with two names is twice as
        // likely as a value with one.
        var names = Enum.GetNames<TValue>();
        // Stops an empty range before the draw, for instance start 1 on an enumeration with a
        // single member.
        if (start >= names.Length) throw new ArgumentOutOfRangeException(nameof(start), start, $"{typeof(TValue).Name} has no member from index {start} on");
        return Parse<TValue>(names[RandomSource.Range(start, names.Length)]);
    }
}
