namespace VuvIrer.Level;

/// <summary>How the player acts in a level.</summary>
public enum LevelInteractionType
{
    None = 0,
    Tap = 1,
    Drag = 2,
    Multitap = 3,
}

public enum RagdollStartState
{
    Animation = 0,
    Physics = 1,
}

public enum TutorialPositionType
{
    PinnedToTransform = 0,
    DirectScreenPosition = 1,
    CustomPoints = 2,
}

/// <summary>Direction of the tutorial hint.</summary>
public enum RotationCode
{
    Right = 0,
    Left = 1,
    Bottom = 2,
    Top = 3,
}
