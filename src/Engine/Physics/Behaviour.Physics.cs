using System.Collections.Concurrent;

namespace Engine;

[Flags]
internal enum PhysicsHooks
{
    None = 0, CollisionEnter = 1, CollisionExit = 2, TriggerEnter = 4, TriggerExit = 8, Resolved = 16,
}

public abstract partial class Behaviour
{
    static readonly ConcurrentDictionary<Type, PhysicsHooks> PhysicsHookCache = new();
    PhysicsHooks _physicsHooks;

    /// <summary>A collider of this object (or of its rigid body) began touching another. The record is reused after the call.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The two colliders stopped touching.</summary>
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A trigger and another collider began to overlap; <paramref name="other"/> is the other one.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    internal PhysicsHooks PhysicsHookFlags
    {
        get
        {
            if (_physicsHooks == PhysicsHooks.None)
                _physicsHooks = PhysicsHookCache.GetOrAdd(GetType(), static t => FindPhysicsHooks(t)) | PhysicsHooks.Resolved;
            return _physicsHooks;
        }
    }

    static PhysicsHooks FindPhysicsHooks(Type t)
    {
        var h = PhysicsHooks.None;
        void Check(string name, Type arg, PhysicsHooks flag)
        {
            if (Overrides(t, name, new[] { arg })) h |= flag;
        }
        Check(nameof(OnCollisionEnter), typeof(Collision), PhysicsHooks.CollisionEnter);
        Check(nameof(OnCollisionExit), typeof(Collision), PhysicsHooks.CollisionExit);
        Check(nameof(OnTriggerEnter), typeof(Collider), PhysicsHooks.TriggerEnter);
        Check(nameof(OnTriggerExit), typeof(Collider), PhysicsHooks.TriggerExit);
        return h;
    }
}
