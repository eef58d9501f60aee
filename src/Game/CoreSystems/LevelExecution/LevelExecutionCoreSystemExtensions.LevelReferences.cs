/*
 * Looks up objects of the running level by id for callers that hold only the level loop. Each
 * method rejects a null loop, then forwards to the method of the same name on the loop's current
 * level.
 */
namespace VuvIrer.CoreSystems;

// Named level references through the level loop's current level; between levels there is none, so the answer is false.
public static partial class LevelExecutionCoreSystemExtensions
{
    public static bool TryGetLevelReference<T>(this ILevelExecutionCoreSystem system, string referenceId, out T? reference)
    {
        ArgumentNullException.ThrowIfNull(system);
        // CurrentValue may be null here: the target is an extension method that accepts a null
        // level, so no check is needed first.
        return system.ExecutionData.CurrentValue.TryGetLevelReference(referenceId, out reference);
    }

    public static bool TryGetLevelReferencesArray<T>(this ILevelExecutionCoreSystem system, string referenceId, out T[]? references)
    {
        ArgumentNullException.ThrowIfNull(system);
        return system.ExecutionData.CurrentValue.TryGetLevelReferencesArray(referenceId, out references);
    }

    public static bool TryGetLevelReferencesDictionary<T, U>(this ILevelExecutionCoreSystem system, string referenceId,
        out SerializableDictionary<T, U>? references) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(system);
        return system.ExecutionData.CurrentValue.TryGetLevelReferencesDictionary(referenceId, out references);
    }
}
