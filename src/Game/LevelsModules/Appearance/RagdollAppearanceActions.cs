/*
 * Level actions that each work on a single ragdoll chosen by id, independently of one another.
 * Those that act look the ragdoll up when Invoke runs and return quietly if it is missing. The
 * physics and colour actions also need Construct beforehand, as they do nothing without their core
 * system, while pinning works from the execution data alone.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Switches a ragdoll to physics after a delay on the level's token.</summary>
[Serializable]
public class AddPhysicsToRagdollAction : ILevelAction
{
    [SerializeField] string _ragdollId = "";
    [SerializeField] float _delay = default;

    [NonSerialized] IRagdollPhysicsCoreSystem? _physics;

    public AddPhysicsToRagdollAction() { }

    public AddPhysicsToRagdollAction(string ragdollId, float delay = 0f)
    {
        _ragdollId = ragdollId;
        _delay = delay;
    }

    public void Construct(IRagdollPhysicsCoreSystem physics) => _physics = physics;

    public void Invoke(LevelExecutionData executionData)
    {
        // The ragdoll is fixed now, before the delay, so a later change in the level's data does
        // not redirect the call.
        if (!executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null || _physics is null) return;
        // The local copy ties the delayed call to the system present now, even if Construct runs
        // again during the wait.
        var physics = _physics;
        AsyncTaskUtility.ExecuteAfterSeconds(_delay, () => physics.EnablePhysics(ragdoll), executionData.CancellationTokenSource?.Token ?? CancellationToken.None).Forget();
    }
}

/// <summary>Tweens the colour of one ragdoll's own copy of its body material; other ragdolls keep theirs.</summary>
[Serializable]
public class ChangeColorRagdollAction : ILevelAction
{
    [SerializeField] string _ragdollId = "";
    [SerializeField] Color _color = default;
    [SerializeField] float _duration = 1f;
    [SerializeField] Ease _ease = Ease.Linear;
    [SerializeField] float _delay = default;
    [SerializeField] LoopType _loopType = LoopType.Restart;
    [SerializeField] int _loopCount = default;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

    public ChangeColorRagdollAction() { }

    public ChangeColorRagdollAction(string ragdollId, Color color, float duration = 1f)
    {
        _ragdollId = ragdollId;
        _color = color;
        _duration = duration;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Invoke(LevelExecutionData executionData)
    {
        // Searches the level system's data rather than the argument, unlike the other actions
        // here.
        if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out var ragdoll)) return;
        var renderer = ragdoll?.View?.SkinnedMeshRenderer;
        // Covers a missing ragdoll, view or renderer in one check, because the chain above yields
        // null for each.
        if (!renderer.IsAlive()) return;
        // The delay belongs to the tween itself and does not wait on the level's token as the
        // physics action does.
        renderer!.Material.TweenColor(_color, _duration).SetEase(_ease).SetDelay(_delay).SetLoops(_loopCount, _loopType);
    }
}

/// <summary>Hangs a level object, or a new one from a template, on a ragdoll's joint and counts it as the ragdoll's body.</summary>
[Serializable]
public class PinToRagdollJointAction : ILevelAction
{
    /// <summary>
    /// A field left at its default means the existing object, since that is the zero value.
    /// </summary>
    public enum PinTarget
    {
        ExistingObjectInPrefab = 0,
        CreateNew = 1,
    }

    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] JointCode _jointCode = default;
    [SerializeField] PinTarget _pinTarget = default;
    /// <summary>
    /// Key of a rigidbody level reference, read only when an existing object is pinned.
    /// </summary>
    [SerializeField] string _objectId = "";
    /// <summary>
    /// Template for the new object; if it is missing, nothing is pinned and there is no fallback to
    /// the object id.
    /// </summary>
    [SerializeField] Rigidbody? _objectBodyPrefab = default;
    /// <summary>
    /// The position offsets count only while this is on, and only for an existing object; a new one
    /// keeps the pose it was instantiated with.
    /// </summary>
    [SerializeField] bool _isSyncPosition = default;
    [SerializeField] float _offsetX = 0f;
    [SerializeField] float _offsetY = 0f;
    [SerializeField] float _offsetZ = 0f;
    /// <summary>
    /// Works separately from the position flag, under the same limits, with offsets given as Euler
    /// angles.
    /// </summary>
    [SerializeField] bool _isSyncRotation = default;
    [SerializeField] float _offsetRotX = 0f;
    [SerializeField] float _offsetRotY = 0f;
    [SerializeField] float _offsetRotZ = 0f;

    [NonSerialized] Rigidbody? _pinnedObject;

    public PinToRagdollJointAction() { }

    public PinToRagdollJointAction(JointCode jointCode, string objectId, bool isSyncPosition, string ragdollId = "ragdoll")
    {
        _jointCode = jointCode;
        _objectId = objectId;
        _isSyncPosition = isSyncPosition;
        _ragdollId = ragdollId;
    }

    /// <summary>
    /// Null until something has been pinned, and null again when a later Invoke finds the joint but
    /// no object.
    /// </summary>
    public Rigidbody? PinnedObject => _pinnedObject;

    public void Invoke(LevelExecutionData executionData)
    {
        if (!executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll?.View is not { } view) return;
        if (!view.JointsDict.TryGetValue(_jointCode, out var joint) || !joint.IsAlive()) return;
        // Reset only after the ragdoll and joint are found, so an earlier return leaves the
        // previous object in place.
        _pinnedObject = null;
        if (_pinTarget == PinTarget.CreateNew)
        {
            if (_objectBodyPrefab.IsAlive())
            {
                _pinnedObject = EngineObject.Instantiate(_objectBodyPrefab!, joint.Transform);
                // Activates the copy, so an inactive template still gives a visible object.
                _pinnedObject.GameObject.SetActive(true);
            }
        }
        else if (executionData.TryGetLevelReference<Rigidbody>(_objectId, out var existing) && existing.IsAlive())
        {
            _pinnedObject = existing;
            // Passing true keeps the world pose while the parent changes, so with both sync flags
            // off the object stays where it stood and then follows the joint.
            existing!.Transform.SetParent(joint.Transform, true);
            if (_isSyncPosition) existing.Transform.LocalPosition = joint.Transform.LocalPosition + new Vector3(_offsetX, _offsetY, _offsetZ);
            if (_isSyncRotation) existing.Transform.LocalEulerAngles = joint.Transform.LocalEulerAngles + new Vector3(_offsetRotX, _offsetRotY, _offsetRotZ);
        }
        // Both branches meet here, so new and existing objects are registered alike, and a failed
        // lookup adds nothing.
        if (_pinnedObject.IsAlive()) view.NonJointsBodies.Add(_pinnedObject!);
    }
}

/// <summary>Carries a joint selection and a mode for level data; applying it to the joints is not settled, so it changes nothing.</summary>
[Serializable]
public class SetJointsModeAction : ILevelAction
{
    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] bool _allJoints = default;
    [SerializeField] JointCode[] _joints = Array.Empty<JointCode>();
    [SerializeField] bool _mode = true;

    public string RagdollId => _ragdollId;
    public bool AllJoints => _allJoints;
    /// <summary>
    /// Exposes the serialized array itself through a read-only type, without copying it.
    /// </summary>
    public IReadOnlyList<JointCode> Joints => _joints;
    public bool Mode => _mode;

    public void Invoke(LevelExecutionData executionData) { }
}
