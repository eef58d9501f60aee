/*
 * Finds out which hooks a concrete behaviour class overrides and holds each instance's enabled
 * state and list positions. Construction stores the hook mask, computed by reflection and cached
 * by type. Setting Enabled records the flag and, for an awoken behaviour on an active object,
 * passes control to its game object. BehaviourList calls MoveSlot when compaction shifts an entry,
 * so the stored slot keeps matching the list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

[Flags]
internal enum BehaviourHooks
{
    /// <summary>
    /// Powers of two, so one value can hold several hooks: Awake with Update is 1 | 8 = 9.
    /// </summary>
    None = 0, Awake = 1, OnEnable = 2, Start = 4, Update = 8, FixedUpdate = 16, LateUpdate = 32, OnDisable = 64, OnDestroy = 128,
}

/// <summary>
/// A component with an enabled flag and the frame hooks. Only hooks a class overrides are called, so a behaviour
/// that has no Update costs nothing per frame.
/// </summary>
public abstract partial class Behaviour : Component
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> HookCache = new();

    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool InPendingStart;
    internal bool EnableCalled;
    /// <summary>
    /// -1 means not in the list: BehaviourList.Add ignores a slot of 0 or more, Remove a negative
    /// one.
    /// </summary>
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal readonly BehaviourHooks Hooks;

    protected Behaviour()
    {
        Hooks = HookCache.GetOrAdd(GetType(), static t => FindHooks(t));
    }

    static BehaviourHooks FindHooks(Type t)
    {
        var h = BehaviourHooks.None;
        void Check(string name, BehaviourHooks flag)
        {
            if (Overrides(t, name, Type.EmptyTypes)) h |= flag;
        }
        Check(nameof(Awake), BehaviourHooks.Awake);
        Check(nameof(OnEnable), BehaviourHooks.OnEnable);
        Check(nameof(Start), BehaviourHooks.Start);
        Check(nameof(Update), BehaviourHooks.Update);
        Check(nameof(FixedUpdate), BehaviourHooks.FixedUpdate);
        Check(nameof(LateUpdate), BehaviourHooks.LateUpdate);
        Check(nameof(OnDisable), BehaviourHooks.OnDisable);
        Check(nameof(OnDestroy), BehaviourHooks.OnDestroy);
        return h;
    }

    /// <summary>The type declares its own version of the behaviour method (a hook only runs where one exists).</summary>
    internal static bool Overrides(Type t, string name, Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // An override inherited from an intermediate base class counts too, since only Behaviour's
        // own empty version is excluded.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The flag is already stored, so a choice made while inactive or before waking is kept
            // without running the enable or disable step.
            if (IsDestroyed || !GameObject.ActiveInHierarchy || !Awoken) return;
            if (value) GameObject.EnableBehaviour(this);
            else GameObject.DisableBehaviour(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// With entries A, hole, C, compaction moves C from 2 to 1; a stale slot would make a later
    /// Remove clear the wrong entry.
    /// </summary>
    internal void MoveSlot(World.BehaviourHook kind, int slot)
    {
        switch (kind)
        {
            case World.BehaviourHook.Update: UpdateSlot = slot; break;
            case World.BehaviourHook.FixedUpdate: FixedSlot = slot; break;
            default: LateSlot = slot; break;
        }
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnApplicationFocus(bool focused) { }
}
