/*
 * Stores poses as assets and writes them onto an ActiveRagdollView. JointsPositionsPoseRecord
 * keeps positions and rotations in separate dictionaries, keyed by joint code for bones and by
 * object name for accessory bodies and synced transforms. ApplyPose walks the view's collections,
 * not the record's, and looks up each live object.
 */
using System.Numerics;
using Engine;

namespace VuvIrer.ActiveRagdoll;

/// <summary>A recorded pose that can be put onto a ragdoll.</summary>
public abstract class PoseRecord : SettingsAsset
{
    /// <summary>
    /// Does nothing by default, so a record type without an override leaves the ragdoll as it is.
    /// </summary>
    public virtual void ApplyPose(ActiveRagdollView ragdollView) { }
}

/// <summary>Local positions and rotations of bones, accessory bodies and synced transforms; entries without a match are skipped.</summary>
public class JointsPositionsPoseRecord : PoseRecord
{
    public const string MenuPath = "VuvIrer/Pose Record";

    [SerializeField] SerializableDictionary<JointCode, Vector3> _jointsPositions = new();
    [SerializeField] SerializableDictionary<JointCode, Quaternion> _jointsRotations = new();
    /// <summary>
    /// Keyed by the body's GameObject name: renaming the object loses its entry, and bodies that
    /// share a name receive the same pose.
    /// </summary>
    [SerializeField] SerializableDictionary<string, Vector3> _nonJointsBodiesPositions = new();
    [SerializeField] SerializableDictionary<string, Quaternion> _nonJointsBodiesRotations = new();
    // Recorded by the editor for the pose tooling; never applied.
    [SerializeField] Vector3 _physicsRootPosition = Vector3.Zero;
    [SerializeField] Quaternion _physicsRootRotation = Quaternion.Identity;
    [SerializeField] Vector3 _animationsRootPosition = Vector3.Zero;
    [SerializeField] Quaternion _animationsRootRotation = Quaternion.Identity;
    [SerializeField] SerializableDictionary<string, Vector3> _syncedTransformsPositions = new();
    [SerializeField] SerializableDictionary<string, Quaternion> _syncedTransformsRotations = new();

    public SerializableDictionary<JointCode, Vector3> JointsPositions => _jointsPositions;
    public SerializableDictionary<JointCode, Quaternion> JointsRotations => _jointsRotations;
    public SerializableDictionary<string, Vector3> NonJointsBodiesPositions => _nonJointsBodiesPositions;
    public SerializableDictionary<string, Quaternion> NonJointsBodiesRotations => _nonJointsBodiesRotations;
    public SerializableDictionary<string, Vector3> SyncedTransformsPositions => _syncedTransformsPositions;
    public SerializableDictionary<string, Quaternion> SyncedTransformsRotations => _syncedTransformsRotations;

    /// <summary>
    /// Writes local values once. While the ragdoll is in the Animation state, the next
    /// TrySyncAnimation writes its bones again from their animated targets.
    /// </summary>
    public override void ApplyPose(ActiveRagdollView ragdollView)
    {
        ArgumentNullException.ThrowIfNull(ragdollView);
        foreach (var (code, joint) in ragdollView.JointsDict)
        {
            if (!joint.IsAlive()) continue;
            // Position and rotation are looked up separately, so a bone recorded with only a
            // rotation keeps its current position.
            if (_jointsPositions.TryGetValue(code, out var p)) joint.Transform.LocalPosition = p;
            if (_jointsRotations.TryGetValue(code, out var r)) joint.Transform.LocalRotation = r;
        }
        foreach (var body in ragdollView.NonJointsBodies)
        {
            if (!body.IsAlive()) continue;
            var name = body.GameObject.Name;
            if (_nonJointsBodiesPositions.TryGetValue(name, out var p)) body.Transform.LocalPosition = p;
            if (_nonJointsBodiesRotations.TryGetValue(name, out var r)) body.Transform.LocalRotation = r;
        }
        foreach (var pair in ragdollView.NoJointsSyncedTransforms)
        {
            // Only the following side of the pair is posed, and its name is the key;
            // TargetTransform is left to the animator. The IsAlive check has to come before the
            // name is read, since t can be null here.
            var t = pair?.SyncTransform;
            if (!t.IsAlive()) continue;
            if (_syncedTransformsPositions.TryGetValue(t!.GameObject.Name, out var p)) t.LocalPosition = p;
            if (_syncedTransformsRotations.TryGetValue(t.GameObject.Name, out var r)) t.LocalRotation = r;
        }
    }
}
