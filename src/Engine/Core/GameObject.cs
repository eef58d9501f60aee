/*
 * Holds a tree of objects and drives the wake, enable, disable and destroy hooks of their
 * components. A change of active flag goes through RefreshActive, which calls Activate or
 * Deactivate; these walk the components first and then the children. Adding a component to an
 * active object wakes it through the same WakeAndEnable step. Hooks run user code in the middle of
 * these walks and may add components, switch objects off or destroy them, so flags are set before
 * a hook is called and tested again after it. A suspended tree skips all waking until Resume.
 */
namespace Engine;

/// <summary>A scene object: a transform, a layer, an active flag and components.</summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the object's own flag and its parent's cached value. RefreshActive compares
    /// against it, so hooks run only when the result changes.
    /// </summary>
    bool _activeInHierarchy;
    /// <summary>
    /// Set on the whole tree before the first destroy hook runs, while IsDestroyed is still false.
    /// A hook that destroys the same tree again then returns at once.
    /// </summary>
    bool _destroying;
    /// <summary>
    /// Scene reads this from the root of the tree, so a child's own value is not consulted.
    /// </summary>
    internal Scene? RootScene;
    int _layer;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components) : this(World.Current, name, suspended: false, components) { }

    /// <summary>Creates an object; a suspended one is outside every scene and wakes nothing until <see cref="Resume"/>.</summary>
    internal GameObject(World world, string name, bool suspended, Type[]? components = null)
    {
        World = world;
        Name = name;
        Type transformType = typeof(Transform);
        // The last transform type in the list decides the type created, since the object has one
        // transform. The loop at the end skips these types, because AddComponent rejects them.
        if (components is not null)
            foreach (var t in components)
                if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        var tr = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        tr.Attach(this);
        Transform = tr;
        ComponentList.Add(tr);
        Suspended = suspended;
        // This comes before the other components are added, so on a normal object each of them
        // wakes inside this constructor, with its scene already set.
        if (!suspended)
        {
            RootScene = world.ActiveScene;
            RootScene.Roots.Add(this);
            _activeInHierarchy = true;
        }
        if (components is not null)
            foreach (var t in components)
                if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public World World { get; }
    public Transform Transform { get; private set; }
    internal bool Suspended { get; private set; }

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31");
            _layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public Scene Scene => Transform.Root.GameObject.RootScene ?? World.ActiveScene;
    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        // On a suspended object the flag is stored but RefreshActive does nothing; Resume applies
        // it later.
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes activeInHierarchy from the parent and tells the subtree when it changed.</summary>
    internal void RefreshActive()
    {
        if (Suspended || IsDestroyed) return;
        var parent = Transform.Parent;
        // An object with its own flag on under an inactive parent gives false here, and wakes only
        // when the parent's activation reaches it.
        bool shouldBe = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        if (shouldBe == _activeInHierarchy) return;
        if (shouldBe) Activate(); else Deactivate();
    }

    void Activate()
    {
        // Set before any hook, so a component that Awake adds to this object wakes at once in
        // AddComponentInstance.
        _activeInHierarchy = true;
        // Count and the flag are read again on each turn: a hook may lengthen the list, or switch
        // this object off, which ends the walk and leaves the children alone.
        for (int i = 0; i < ComponentList.Count && _activeInHierarchy; i++)
        {
            var c = ComponentList[i];
            if (c.IsDestroyed) continue;
            c.OnHierarchyActiveChanged(true);
            if (c is Behaviour b) WakeAndEnable(b);
        }
        if (!_activeInHierarchy) return;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child._activeSelf && !child._activeInHierarchy && !child.IsDestroyed) child.Activate();
        }
    }

    void Deactivate()
    {
        _activeInHierarchy = false;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (c.IsDestroyed) continue;
            // The reverse of activation: the behaviour is disabled before its component hears that
            // the hierarchy went inactive.
            if (c is Behaviour b && b.Awoken && b.Enabled && b.EnableCalled) DisableBehaviour(b);
            c.OnHierarchyActiveChanged(false);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child._activeInHierarchy) child.Deactivate();
        }
    }

    void WakeAndEnable(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the hook so that a nested activation cannot run Awake twice, and set even
            // when there is no Awake hook, because OnDestroy is later sent only to behaviours that
            // have woken.
            b.Awoken = true;
            if ((b.Hooks & BehaviourHooks.Awake) != 0) World.InvokeHook(b, static x => x.Awake(), nameof(Behaviour.Awake));
        }
        // Tested after Awake, which may have disabled or destroyed the behaviour or deactivated
        // its object. A disabled behaviour therefore still gets Awake, but no OnEnable.
        if (b.Enabled && !b.IsDestroyed && _activeInHierarchy && !b.EnableCalled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        b.EnableCalled = true;
        if ((b.Hooks & BehaviourHooks.OnEnable) != 0) World.InvokeHook(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
        // OnEnable may deactivate its own object, which clears EnableCalled through
        // DisableBehaviour; registering with the world then would leave a disabled behaviour
        // registered. In that case the world hears of the disable without an enable before it.
        if (b.EnableCalled && !b.IsDestroyed) World.OnBehaviourEnabled(b);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        World.OnBehaviourDisabled(b);
        if ((b.Hooks & BehaviourHooks.OnDisable) != 0) World.InvokeHook(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
    }

    /// <summary>Ends suspension: a parentless copy joins the active scene; the tree wakes when it is active.</summary>
    internal void Resume()
    {
        // The whole tree is released first, because RefreshActive returns early on a suspended
        // object and AddComponentInstance would not wake components added by hooks.
        ResumeTree();
        if (Transform.Parent is null)
        {
            RootScene = World.ActiveScene;
            RootScene.Roots.Add(this);
        }
        RefreshActive();
    }

    /// <summary>
    /// Changes the flag without running hooks; the cached hierarchy state stays as it was until
    /// RefreshActive runs.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    void ResumeTree()
    {
        Suspended = false;
        foreach (var c in Transform.ChildList) c.GameObject.ResumeTree();
    }

    // ---- components -------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("An object has exactly one transform", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{Name}'");
        // Attached and listed before any hook, so Awake can reach its object and find itself
        // there. On an active object Awake and OnEnable have already run when the caller gets the
        // component back.
        c.Attach(this);
        ComponentList.Add(c);
        if (_activeInHierarchy && !Suspended)
        {
            c.OnHierarchyActiveChanged(true);
            if (c is Behaviour b) WakeAndEnable(b);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        // List order decides which match wins. DestroyTree leaves its components in the list,
        // marked destroyed, so this test makes lookups on a destroyed object find nothing.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Clears the caller's list, unlike GetComponentsInChildren, which appends so that several
        // trees can be gathered into one list.
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search. Suspended trees are never
        // active yet, so they are searched as if they were.
        if (!includeInactive && !_activeInHierarchy && !Suspended) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends the components of type T of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (IsDestroyed) return;
        if (!includeInactive && !_activeInHierarchy && !Suspended) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.ChildList) child.GameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(includeInactive, l);
        return l.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and, unlike the search downwards, ignores whether objects
        // are active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- scenes and destruction -------------------------------------------------------------------

    internal void MoveToScene(Scene scene)
    {
        // Only roots are listed in a scene; a child moves with its root.
        if (Transform.Parent is not null) return;
        RootScene?.Roots.Remove(this);
        RootScene = scene;
        scene.Roots.Add(this);
    }

    internal void DetachFromScene()
    {
        RootScene?.Roots.Remove(this);
        RootScene = null;
    }

    internal void DestroyTree()
    {
        if (IsDestroyed || _destroying) return;
        // The tree is listed once up front, and each pass below covers all of it before the next
        // begins, so every OnDisable comes before the first OnDestroy. Component lists are copied
        // because hooks may change them.
        var tree = new List<GameObject>();
        CollectTree(tree);
        foreach (var go in tree) go._destroying = true;
        // Disable first, then destroy handlers, as the engine's order promises.
        foreach (var go in tree)
            foreach (var c in go.ComponentList.ToArray())
                if (c is Behaviour b && b.EnableCalled) go.DisableBehaviour(b);
        foreach (var go in tree)
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c is Behaviour b && b.Awoken && (b.Hooks & BehaviourHooks.OnDestroy) != 0)
                    World.InvokeHook(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
            }
        foreach (var go in tree)
            foreach (var c in go.ComponentList.ToArray())
            {
                try { c.OnComponentDestroyed(); }
                catch (Exception e) { World.ReportException(e, $"{c.GetType().Name} destroy"); }
            }
        var parent = Transform.Parent;
        // Only the link above the top object is cut; the objects inside the destroyed tree keep
        // their links to each other.
        if (parent is not null) parent.ChildList.Remove(Transform);
        else DetachFromScene();
        // Marked last, so during all the hooks above the tree still counts as alive and its
        // components can be looked up.
        foreach (var go in tree)
        {
            go._activeInHierarchy = false;
            foreach (var c in go.ComponentList) c.MarkDestroyed();
            go.MarkDestroyed();
        }
    }

    void CollectTree(List<GameObject> into)
    {
        into.Add(this);
        foreach (var child in Transform.ChildList) child.GameObject.CollectTree(into);
    }

    internal void RemoveComponentNow(Component c)
    {
        // Ignores a component that is already destroyed or belongs to another object.
        if (c.IsDestroyed || !ComponentList.Contains(c)) return;
        if (c is Behaviour b)
        {
            if (b.EnableCalled) DisableBehaviour(b);
            if (b.Awoken && (b.Hooks & BehaviourHooks.OnDestroy) != 0) World.InvokeHook(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
        }
        try { c.OnComponentDestroyed(); }
        catch (Exception e) { World.ReportException(e, $"{c.GetType().Name} destroy"); }
        // Removed after its hooks, so OnDisable and OnDestroy can still find the component on its
        // object.
        ComponentList.Remove(c);
        c.MarkDestroyed();
    }
}
