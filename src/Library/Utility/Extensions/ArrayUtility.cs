using System.Diagnostics.CodeAnalysis;

namespace Quillfen.Utility;

public static class ArrayUtility
{
    /// <summary>Replaces the array by a new one with the item appended (a one-element array when it was none or empty).</summary>
    public static void AddOrCreate<T>([NotNull] ref T[]? array, T item)
    {
        if (array is null || array.Length == 0)
        {
            array = [item];
            return;
        }
        var grown = new T[array.Length + 1];
        Array.Copy(array, grown, array.Length);
        grown[array.Length] = item;
        array = grown;
    }
}
