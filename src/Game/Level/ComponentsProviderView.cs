using System.Diagnostics.CodeAnalysis;
using Engine;

namespace VuvIrer.Level;

/// <summary>
/// Names a level object for level records: an id (the object's name unless overridden) and the designer's list of
/// the object's components that records may use. Only listed components are handed out.
/// </summary>
public class ComponentsProviderView : Behaviour, IComponentsViewProvider
{
    /// <summary>Component types the authoring operations never list.</summary>
    public static readonly string[] ExcludedComponents =
    {
        "ComponentsProviderView", "MeshFilter", "ParticleSystemRenderer", "PropView", "AdditionalCameraData",
    };

    [SerializeField] bool _useNameAsId = true;
    [SerializeField] string? _overridenId;
    [SerializeField] List<Component?> _serializedComponents = new();

    /// <summary>Read on every call, so renaming the object renames the view.</summary>
    public string Id => _useNameAsId ? Name : _overridenId ?? string.Empty;

    public List<Component?> SerializedComponents => _serializedComponents;

    public bool TryGet<T>([MaybeNullWhen(false)] out T component)
    {
        // Indexed walk: records may ask every frame, and a list enumerator through an interface would allocate.
        var list = _serializedComponents;
        if (list is not null)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T match)
                {
                    component = match;
                    return true;
                }
        component = default;
        return false;
    }

    /// <summary>Gives a view made at run time an id of its own, whatever its object is called.</summary>
    public void OverrideId(string id)
    {
        _overridenId = id;
        _useNameAsId = false;
    }

    /// <summary>Authoring aid: drops dead entries, then lists every component of the own object not yet listed.</summary>
    public void SerializeComponents()
    {
        _serializedComponents ??= new List<Component?>();
        _serializedComponents.RemoveAll(static c => c is null || c.IsDestroyed);
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (IsExcluded(c.GetType().Name) || _serializedComponents.Contains(c)) continue;
            _serializedComponents.Add(c);
        }
    }

    /// <summary>Authoring aid: lists the first component of <paramref name="target"/> whose type has the given name.</summary>
    public void SerializeComponent(GameObject target, string componentName)
    {
        ArgumentNullException.ThrowIfNull(target);
        Component? found = null;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].GetType().Name == componentName) { found = components[i]; break; }
        if (found is null)
        {
            Log.Warning("Component with name " + componentName + " not found on " + target.Name);
            return;
        }
        _serializedComponents ??= new List<Component?>();
        if (IsExcluded(componentName) || _serializedComponents.Contains(found)) return;
        _serializedComponents.Add(found);
    }

    static bool IsExcluded(string typeName) => Array.IndexOf(ExcludedComponents, typeName) >= 0;
}
