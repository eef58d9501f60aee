namespace Engine.Animation;

public enum AnimatorParameterType { Float = 0, Int = 1, Bool = 2, Trigger = 3 }

/// <summary>How a condition tests its parameter: triggers and bools use If/IfNot, numbers the comparisons.</summary>
public enum AnimatorConditionMode { If = 0, IfNot = 1, Greater = 2, Less = 3, Equals = 4, NotEqual = 5 }

[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>A way out of a state (or out of any state): all conditions must hold, and the exit time be passed when it has one.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalized time of the source state; below 1 it is met once in every loop.</summary>
    public float ExitTime = 1f;
    /// <summary>Cross-fade in seconds.</summary>
    public float Duration = 0.1f;
    /// <summary>Any-state transitions only: may restart the state it points to.</summary>
    public bool CanTransitionToSelf;
}

[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    public bool Loop = true;
    public List<AnimatorTransition> Transitions = new();
}

[Serializable]
public sealed class AnimatorLayer
{
    public string Name = "Base";
    /// <summary>Weight when the animator starts; the first layer always plays at full weight.</summary>
    public float DefaultWeight = 1f;
    /// <summary>The state entered first; empty means the first state.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> AnyStateTransitions = new();
}

/// <summary>The state machines of an animator: parameters and layers of states with clips. A content asset.</summary>
public sealed class AnimatorController : SettingsAsset
{
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorLayer> Layers = new();
}
