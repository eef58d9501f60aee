using Engine;

namespace Quillfen.Utility;

/// <summary>Random picks from sequences.</summary>
public static class EnumerableHelper<T>
{
    /// <summary>
    /// Counts the sequence, draws an index and walks to it. The index comes from the engine's seeded random source, so
    /// picks repeat with the seed like every other random draw of the game.
    /// </summary>
    public static T Random(IEnumerable<T> enumerable)
    {
        int count = EnumerableExtensions.Count(enumerable);
        int index = RandomSource.Range(0, count);
        return ElementAt(enumerable, index);
    }

    static T ElementAt(IEnumerable<T> enumerable, int index)
    {
        if (enumerable is IList<T> list)
        {
            if ((uint)index >= (uint)list.Count) throw new ArgumentOutOfRangeException(nameof(index));
            return list[index];
        }
        int i = 0;
        foreach (var item in enumerable)
            if (i++ == index) return item;
        throw new ArgumentOutOfRangeException(nameof(index));
    }
}
