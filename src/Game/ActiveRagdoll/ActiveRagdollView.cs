/*
 * Holds the references that tie a ragdoll's physics skeleton to its animated one, so that other
 * code reaches both through one component. RagdollAnimationsProcessor reads JointsDict and
 * NoJointsSyncedTransforms to copy poses and calls SetVisibility to show the figure, while
 * JointsPositionsPoseRecord walks the same collections to apply a recorded pose. The properties
 * hand out the stored collections themselves, so a caller that edits one edits the ragdoll.
 */
using Engine;
using Engine.Animation;

namespace VuvIrer.ActiveRagdoll;

/// <summary>A transform without a joint that copies an animated transform while the ragdoll is animated.</summary>
[Serializable]
public class SyncedTransforms
{
    /// <summary>
    /// The copy runs from TargetTransform to SyncTransform; TrySyncAnimation skips the pair when
    /// either one is null or destroyed.
    /// </summary>
    public Transform? TargetTransform;
    public Transform? SyncTransform;
}

/// <summary>The ragdoll's component: its bones by code, accessory bodies, animator and visible body.</summary>
public class ActiveRagdollView : Behaviour
{
    [SerializeField] SerializableDictionary<JointCode, JointView> _jointsDict = new();
    [SerializeField] Transform? _physicsRootTransform;
    [SerializeField] Transform? _animationsRootTransform;
    [SerializeField] JointCode _rootJoint = JointCode.Hips;
    [SerializeField] SyncedTransforms[] _noJointsSyncedTransforms = Array.Empty<SyncedTransforms>();
    [SerializeField] List<Rigidbody> _nonJointsBodies = new();
    [SerializeField] Animator? _animator;
    [SerializeField] SkinnedMeshRenderer? _skinnedMeshRenderer;

    public SerializableDictionary<JointCode, JointView> JointsDict => _jointsDict;
    public JointCode RootJointCode => _rootJoint;
    /// <summary>
    /// Null when the dictionary has no entry for _rootJoint.
    /// </summary>
    public JointView? RootJointView => _jointsDict.TryGetValue(_rootJoint, out var j) ? j : null;
    public SyncedTransforms[] NoJointsSyncedTransforms => _noJointsSyncedTransforms;
    public List<Rigidbody> NonJointsBodies => _nonJointsBodies;
    public Animator? Animator => _animator;
    public SkinnedMeshRenderer? SkinnedMeshRenderer => _skinnedMeshRenderer;
    public Transform? PhysicsRootTransform => _physicsRootTransform;
    public Transform? AnimationsRootTransform => _animationsRootTransform;

    public void SetVisibility(bool visible)
    {
        if (_skinnedMeshRenderer is not null) _skinnedMeshRenderer.Enabled = visible;
        // Accessories have their whole object switched, not just a renderer, and bodies that are
        // no longer alive are passed over.
        foreach (var body in _nonJointsBodies)
            if (body.IsAlive()) body.GameObject.SetActive(visible);
    }

    /// <summary>Authoring: fills the figure's references (the template builder uses it).</summary>
    public void SerializeRagdoll(Transform? physicsRoot, Transform? animationsRoot, Animator? animator, SkinnedMeshRenderer? skinnedMeshRenderer)
    {
        _physicsRootTransform = physicsRoot;
        _animationsRootTransform = animationsRoot;
        _animator = animator;
        _skinnedMeshRenderer = skinnedMeshRenderer;
    }
}
