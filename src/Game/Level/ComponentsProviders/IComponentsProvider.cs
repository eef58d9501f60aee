using System.Diagnostics.CodeAnalysis;
using Engine;

namespace VuvIrer.Level;

/// <summary>Marker of every provider object a level record holds to find its level's objects.</summary>
public interface IComponentsProvider { }

/// <summary>A provider resolved against a level's id-to-view container.</summary>
public interface IFromContainerProvider : IComponentsProvider
{
    void Initialize(ComponentsProvidersContainer container);
}

/// <summary>Hands out components of one provider view by type.</summary>
public interface IComponentsViewProvider : IComponentsProvider
{
    /// <summary>The first listed component that is a <typeparamref name="T"/>; false and none when there is none.</summary>
    bool TryGet<T>([MaybeNullWhen(false)] out T component);
}

public interface IComponentsCollectionProvider<T> : IFromContainerProvider
{
    IEnumerable<T> Components { get; }
}

public interface IComponentFromContainerProvider<T> : IFromContainerProvider
{
    /// <summary>The component found at the last resolution; none when it was not found.</summary>
    T? Component { get; }

    /// <summary>The view the component came from; none when no view was found.</summary>
    IComponentsViewProvider? Provider { get; }
}

public interface IGameObjectsCollectionProvider : IFromContainerProvider
{
    IEnumerable<GameObject> GameObjects { get; }
}

public interface IGameObjectProvider : IFromContainerProvider
{
    GameObject? GameObject { get; }
    IComponentsViewProvider? Provider { get; }
}
