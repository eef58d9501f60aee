using Engine;
using VuvIrer.Level;

namespace Game.Tests.Level;

/// <summary>Builds provider views and containers in code.</summary>
internal static class LevelFixtures
{
    /// <summary>A view on a new object named <paramref name="name"/> listing the given components of that object.</summary>
    public static ComponentsProviderView View(string name, params Type[] listed)
    {
        var go = new GameObject(name);
        var view = go.AddComponent<ComponentsProviderView>();
        foreach (var type in listed) view.SerializedComponents.Add(type == typeof(Transform) ? go.Transform : go.AddComponent(type));
        return view;
    }

    public static ComponentsProvidersContainer Container(params ComponentsProviderView[] views)
    {
        var container = new ComponentsProvidersContainer();
        foreach (var view in views) container.SerializedProviders.Add(view.Id, view);
        return container;
    }

    public static string[] Errors(this MemoryLogSink sink) =>
        sink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();
}
