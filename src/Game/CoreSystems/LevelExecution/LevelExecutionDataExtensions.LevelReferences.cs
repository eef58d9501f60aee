/*
 * Passes lookups by id to the level's view, which does the actual search. A null level, a missing
 * view and a destroyed one all end the same way, so callers need only check the returned bool.
 */
using Engine;

namespace VuvIrer.CoreSystems;

// Named level references of the running level's view; false with nothing when the level has no live view.
public static partial class LevelExecutionDataExtensions
{
    public static bool TryGetLevelReference<T>(this LevelExecutionData? data, string referenceId, out T? reference)
    {
        // Set up front because the && below may skip the lookup, and an out parameter needs a
        // value on every path.
        reference = default;
        var view = data?.LevelView;
        return view.IsAlive() && view!.TryGetReference(referenceId, out reference);
    }

    public static bool TryGetLevelReferencesArray<T>(this LevelExecutionData? data, string referenceId, out T[]? references)
    {
        references = null;
        var view = data?.LevelView;
        return view.IsAlive() && view!.TryGetReferencesArray(referenceId, out references);
    }

    public static bool TryGetLevelReferencesDictionary<T, U>(this LevelExecutionData? data, string referenceId,
        out SerializableDictionary<T, U>? references) where T : notnull
    {
        references = null;
        var view = data?.LevelView;
        return view.IsAlive() && view!.TryGetReferencesDictionary(referenceId, out references);
    }
}
