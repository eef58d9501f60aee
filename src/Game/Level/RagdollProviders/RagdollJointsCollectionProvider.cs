using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// Picked bones of picked ragdolls, found in the level's container under the ragdoll ids. Ordered by ragdoll in the
/// container's order, then by each ragdoll's own bone map, whatever the order of the pick; fixed at resolution.
/// </summary>
[Serializable]
public abstract class RagdollJointsCollectionProvider<T> : IComponentsCollectionProvider<T>
{
    [SerializeField] RagdollsPickData _ragdollsPickData;
    [SerializeField] JointsPickData _jointsPickData;

    OrderedDictionary<string, ComponentsProviderView> _providerViews = new(StringComparer.Ordinal);
    JointView[] _jointViews = Array.Empty<JointView>();

    protected RagdollJointsCollectionProvider() { }

    protected RagdollJointsCollectionProvider(RagdollsPickData ragdollsPickData, JointsPickData jointsPickData)
    {
        _ragdollsPickData = ragdollsPickData;
        _jointsPickData = jointsPickData;
    }

    [NonSerialized] LiveBones? _components;

    /// <summary>The picked bones that are still alive, each as its <typeparamref name="T"/>; a bone without one is skipped.</summary>
    /// <remarks>Actions walk it on every push, so one walker is reused instead of a new iterator each time.</remarks>
    public virtual IEnumerable<T> Components => _components ??= new LiveBones(this);

    /// <summary>The picked ragdolls' views in the order they were found.</summary>
    public IEnumerable<IComponentsViewProvider> Providers => _providerViews.Values;

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _providerViews.Clear();
        _jointViews = Array.Empty<JointView>();
        using var idsScope = HashSetScope<string>.CreateFromEnumerable(_ragdollsPickData.GetStringsFromCodes(), out var ids);
        using var codesScope = HashSetScope<JointCode>.CreateFromEnumerable(_jointsPickData.GetCodes(), out var codes);
        using var jointsScope = ListScope<JointView>.Create(out var joints);
        foreach (var pair in container.Providers)
        {
            if (!ids.Contains(pair.Key) || !pair.Value.IsAlive()) continue;
            _providerViews[pair.Key] = pair.Value;
            if (!pair.Value.TryGet<ActiveRagdollView>(out var ragdoll) || !ragdoll.IsAlive()) continue;
            foreach (var bone in ragdoll.JointsDict)
                if (codes.Contains(bone.Key) && bone.Value.IsAlive()) joints.Add(bone.Value);
        }
        _jointViews = joints.ToArray();
    }

    /// <summary>What this provider hands out for a live bone; none skips the bone.</summary>
    protected abstract T? Select(JointView joint);

    // Walks the bones picked when the walk starts. A walk begun while another is still open (nested, or one not
    // disposed) gets its own walker.
    sealed class LiveBones(RagdollJointsCollectionProvider<T> owner) : IEnumerable<T>, IEnumerator<T>
    {
        JointView[] _joints = Array.Empty<JointView>();
        int _index;
        bool _walking;

        public T Current { get; private set; } = default!;

        object? System.Collections.IEnumerator.Current => Current;

        public IEnumerator<T> GetEnumerator()
        {
            var walker = _walking ? new LiveBones(owner) : this;
            walker._walking = true;
            walker._joints = owner._jointViews;
            walker._index = -1;
            walker.Current = default!;
            return walker;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public bool MoveNext()
        {
            while (++_index < _joints.Length)
            {
                var joint = _joints[_index];
                if (joint.IsAlive() && owner.Select(joint) is { } component)
                {
                    Current = component;
                    return true;
                }
            }
            _index = _joints.Length;
            Current = default!;
            return false;
        }

        public void Reset() => _index = -1;

        public void Dispose()
        {
            _walking = false;
            _joints = Array.Empty<JointView>();
            Current = default!;
        }
    }
}

[Serializable]
public class RagdollJointsRigidbodiesProvider : RagdollJointsCollectionProvider<Rigidbody>, IRigidbodiesCollectionProvider
{
    public RagdollJointsRigidbodiesProvider() { }

    public RagdollJointsRigidbodiesProvider(RagdollsPickData ragdolls, JointsPickData joints) : base(ragdolls, joints) { }

    protected override Rigidbody? Select(JointView joint) => joint.Rigidbody is { } body && body.IsAlive() ? body : null;
}

[Serializable]
public class RagdollJointsSpringJointProvider : RagdollJointsCollectionProvider<SpringJoint>, ISpringJointsCollectionProvider
{
    public RagdollJointsSpringJointProvider() { }

    public RagdollJointsSpringJointProvider(RagdollsPickData ragdolls, JointsPickData joints) : base(ragdolls, joints) { }

    protected override SpringJoint? Select(JointView joint) => joint.GetComponent<SpringJoint>();
}

[Serializable]
public class RagdollJointsTransformsProvider : RagdollJointsCollectionProvider<Transform>, ITransformsCollectionProvider
{
    public RagdollJointsTransformsProvider() { }

    public RagdollJointsTransformsProvider(RagdollsPickData ragdolls, JointsPickData joints) : base(ragdolls, joints) { }

    protected override Transform Select(JointView joint) => joint.Transform;
}

/// <summary>The first picked bone's transform; none when the pick selects no bone.</summary>
[Serializable]
[Obsolete("Use RagdollJointsTransformsProvider")]
public class RagdollJointTransformProvider : RagdollJointsTransformsProvider, ITransformProvider
{
    public RagdollJointTransformProvider() { }

    public RagdollJointTransformProvider(RagdollsPickData ragdolls, JointsPickData joints) : base(ragdolls, joints) { }

    public virtual Transform? Component
    {
        get
        {
            foreach (var t in Components) return t;
            return null;
        }
    }

    public virtual IComponentsViewProvider? Provider
    {
        get
        {
            foreach (var p in Providers) return p;
            return null;
        }
    }
}
