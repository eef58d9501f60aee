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

    /// <summary>The picked bones that are still alive, each as its <typeparamref name="T"/>; a bone without one is skipped.</summary>
    public virtual IEnumerable<T> Components
    {
        get
        {
            var joints = _jointViews;
            for (int i = 0; i < joints.Length; i++)
                if (joints[i].IsAlive() && Select(joints[i]) is { } component) yield return component;
        }
    }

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
