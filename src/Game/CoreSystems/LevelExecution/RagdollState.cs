namespace VuvIrer.CoreSystems;

// The running level's types: this file and its neighbours hold what contact detection needs of them; the level loop
// adds the rest of their behaviour.

public enum RagdollState
{
    Animation = 0,
    Physics = 1,
    Dismembered = 2,
    GhostPassed = 3,
    AnimationPhysicsCombined = 4,
}

public enum AnimationSetType
{
    Trigger = 0,
    State = 1,
}
