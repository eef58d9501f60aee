/*
 * Translates between ConfigurableJointSettings and the engine's joint: ApplySettings writes
 * motions, drive and limits, and ResetJoint frees the axes, zeroes limits and drives and detaches
 * the joint. ApplySettings leaves the connected body alone; JointView.ConfigureJoint sets it
 * afterwards.
 */
using Engine;

namespace VuvIrer.ActiveRagdoll;

/// <summary>Writes ragdoll joint settings to an engine joint, or clears it.</summary>
public static class ConfigurableJointUtility
{
    public static void ApplySettings(ConfigurableJoint joint, ConfigurableJointSettings settings)
    {
        joint.XMotion = settings.XMotion;
        joint.YMotion = settings.YMotion;
        joint.ZMotion = settings.ZMotion;
        joint.AngularXMotion = settings.AngularXMotion;
        joint.AngularYMotion = settings.AngularYMotion;
        joint.AngularZMotion = settings.AngularZMotion;
        joint.RotationDriveMode = settings.RotationDriveMode;
        // One drive value serves the whole rotation; the linear X, Y and Z drives are not written
        // here.
        var drive = new JointDrive(settings.PositionSpring, settings.PositionDamper, settings.MaximumForce);
        // Only the drives that belong to the chosen mode are written. The others keep their
        // earlier values until ResetJoint, which zeroes both sets.
        if (settings.RotationDriveMode == RotationDriveMode.Slerp) joint.SlerpDrive = drive;
        else
        {
            joint.AngularXDrive = drive;
            joint.AngularYZDrive = drive;
        }
        joint.LowAngularXLimit = new SoftJointLimit(settings.LowAngularXLimit);
        joint.HighAngularXLimit = new SoftJointLimit(settings.HighAngularXLimit);
        joint.AngularYLimit = new SoftJointLimit(settings.AngularYLimit);
        joint.AngularZLimit = new SoftJointLimit(settings.AngularZLimit);
    }

    public static void ResetJoint(ConfigurableJoint joint)
    {
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.LowAngularXLimit = joint.HighAngularXLimit = joint.AngularYLimit = joint.AngularZLimit = new SoftJointLimit(0f);
        var off = new JointDrive(0f, 0f, 0f);
        joint.XDrive = joint.YDrive = joint.ZDrive = off;
        joint.AngularXDrive = joint.AngularYZDrive = joint.SlerpDrive = off;
        // Detaching also means that a joint configured again needs its body back, which
        // JointView.ConfigureJoint supplies from the serialized parent bone.
        joint.ConnectedBody = null;
    }
}
