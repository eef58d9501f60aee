namespace Quillfen.Utility;

/// <summary>
/// An unbounded last-in-first-out stack of reusable instances per type. Unsynchronised, for the main thread: each
/// thread has its own stack, which for the game's single main thread is the one process-wide pool, and keeps
/// worlds stepped side by side on different threads (tests) from sharing one.
/// </summary>
public static class PoolUtility<T> where T : new()
{
    [ThreadStatic] static Stack<T>? _values;

    static Stack<T> VALUES => _values ??= new Stack<T>();

    /// <summary>The most recently pushed instance, or a new one when none rests.</summary>
    public static T Pull() => VALUES.TryPop(out var value) ? value : new T();

    /// <summary>Rests the value; neither empty values nor repeats are checked.</summary>
    public static void Push(T value) => VALUES.Push(value);
}
