using Engine;

namespace VuvIrer.Level;

/// <summary>Carries an id-to-view map inside a template, so a copy of it can resolve its own parts.</summary>
public class ComponentsProvidersContainerMono : Behaviour
{
    [SerializeField] ComponentsProvidersContainer _container = new();

    public ComponentsProvidersContainer Container => _container;
}
