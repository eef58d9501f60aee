namespace Engine;

/// <summary>
/// Something the backend draws. Its material is shared: <see cref="SharedMaterial"/> changes every renderer that
/// uses it, while reading <see cref="Material"/> gives this renderer a copy of its own first.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] bool _enabled = true;
    [SerializeField] Material? _sharedMaterial;
    [SerializeField] int _sortingOrder;
    bool _ownsMaterial;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Drawn this frame: enabled, alive and active in the hierarchy.</summary>
    public bool IsVisible => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first read, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material() : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Draw order among transparent and 2D renderers (higher on top).</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var list = GameObject.World.Rendering.Renderers;
        if (active) { if (!list.Contains(this)) list.Add(this); }
        else list.Remove(this);
        OnActiveChanged(active);
    }

    internal override void OnComponentDestroyed()
    {
        GameObject.World.Rendering.Renderers.Remove(this);
        OnActiveChanged(false);
    }

    private protected virtual void OnActiveChanged(bool active) { }
}
