using Engine;
using Engine.DI;

namespace Quillfen.Services;

/// <summary>The containers' start of a set of items, for any array of items.</summary>
public static class InitializableUtility
{
    public static Task InitializeAsync(IInitializable[] items, DiContainer diContainer, CancellationToken cancellationToken) =>
        StartAsync(items, diContainer, cancellationToken);

    public static Task WaitUntilAllInitializedAsync(IInitializable[] items, CancellationToken cancellationToken) =>
        WaitAsync(items, cancellationToken);

    internal static bool AllInitialized<T>(T[] items) where T : IInitializable
    {
        foreach (var item in items)
            if (!item.Initialized) return false;
        return true;
    }

    /// <summary>
    /// Unless every item is already started: injects them all, starts the ranked ones one after another by rank
    /// (equal ranks keep array order), then every unranked one at once, and awaits them together.
    /// </summary>
    internal static async Task StartAsync<T>(T[] items, DiContainer diContainer, CancellationToken cancellationToken) where T : IInitializable
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(diContainer);
        if (AllInitialized(items)) return;

        foreach (var item in items) diContainer.Inject(item);

        var ordered = new List<T>();
        var unordered = new List<T>();
        foreach (var item in items)
        {
            if (item.Order >= 0) ordered.Add(item);
            else unordered.Add(item);
        }

        // OrderBy is a stable sort.
        foreach (var item in ordered.OrderBy(static i => i.Order).ToArray())
            await item.InitializeAsync(cancellationToken);

        if (unordered.Count == 0) return;
        var starts = new Task[unordered.Count];
        for (int i = 0; i < starts.Length; i++) starts[i] = unordered[i].InitializeAsync(cancellationToken);
        await Task.WhenAll(starts);
    }

    internal static Task WaitAsync<T>(T[] items, CancellationToken cancellationToken) where T : IInitializable
    {
        ArgumentNullException.ThrowIfNull(items);
        if (AllInitialized(items)) return Task.CompletedTask;
        return Wait.Until(() => AllInitialized(items), cancellationToken);
    }
}
