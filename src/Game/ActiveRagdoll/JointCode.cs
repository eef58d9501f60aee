/// <summary>The bones of a ragdoll; None is never a real bone.</summary>
public enum JointCode
{
    None = 0,
    Hips = 1,
    Spine_01 = 2,
    LeftUpLeg = 3,
    RightUpLeg = 4,
    LeftLowLeg = 5,
    RightLowLeg = 6,
    LeftTopArm = 7,
    RightTopArm = 8,
    Head = 9,
    LeftFeet = 10,
    RightFeet = 11,
    LeftLowArm = 12,
    RightLowArm = 13,
    LeftHand = 14,
    RightHand = 15,
}
