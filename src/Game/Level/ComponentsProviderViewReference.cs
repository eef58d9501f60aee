/*
 * Forwards lookups to the view it holds; with no view set, the id is empty, the object null and
 * every TryGet fails.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace VuvIrer.Level;

/// <summary>Lets a record point at one provider view directly instead of by id.</summary>
[Serializable]
public class ComponentsProviderViewReference : IComponentsViewProvider
{
    [SerializeField] ComponentsProviderView? _view;

    public ComponentsProviderViewReference() { }

    public ComponentsProviderViewReference(ComponentsProviderView view) { _view = view; }

    /// <summary>
    /// Not cached, so a rename or OverrideId on the view shows at the next read.
    /// </summary>
    public string Id => _view is not null ? _view.Id : string.Empty;

    public GameObject? GameObject => _view is not null ? _view.GameObject : null;

    public bool TryGet<T>([MaybeNullWhen(false)] out T component)
    {
        if (_view is not null) return _view.TryGet(out component);
        component = default;
        return false;
    }
}
