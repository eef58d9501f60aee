using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.Level.RagdollStart;

/// <summary>The full start description of one ragdoll of a level: which one, where, in which state and how animated.</summary>
[Serializable]
public class RagdollStartSettings : IProvidersDependency
{
    [SerializeField] RagdollId _code = RagdollId.ragdoll;
    [SerializeReference] TransformByIdProvider? _placementProvider = new();
    [SerializeField] RagdollStartState _startState = RagdollStartState.Animation;
    [SerializeField] RagdollAnimationStateSettings _animationSettings = new();
    [SerializeField] RagdollPhysicsStateSettings _physicsSettings = new();

    public RagdollStartSettings() { }

    /// <summary>For code-made levels and tests; content files set the same fields.</summary>
    public RagdollStartSettings(RagdollId code, string placementId, RagdollStartState startState,
        RagdollAnimationStateSettings? animationSettings = null, RagdollPhysicsStateSettings? physicsSettings = null)
    {
        _code = code;
        _placementProvider = new TransformByIdProvider(placementId);
        _startState = startState;
        _animationSettings = animationSettings ?? new RagdollAnimationStateSettings();
        _physicsSettings = physicsSettings ?? new RagdollPhysicsStateSettings();
    }

    public RagdollId Code => _code;
    public RagdollStartState StartState => _startState;
    public RagdollAnimationStateSettings AnimationSettings => _animationSettings ??= new RagdollAnimationStateSettings();
    public RagdollPhysicsStateSettings PhysicsSettings => _physicsSettings ??= new RagdollPhysicsStateSettings();
    public Transform? RagdollPlacement => _placementProvider?.Component;

    public IEnumerable<IComponentsProvider?> Providers
    {
        get { yield return _placementProvider; }
    }
}

/// <summary>The start animation of a ragdoll described by its own start settings.</summary>
[Serializable]
public class RagdollAnimationStateSettings
{
    [SerializeField] bool _waitSettingAnimation;
    [SerializeField] bool _overrideAnimation;
    [SerializeField] AnimationSetType _setType;
    [SerializeField] string? _animation;

    public RagdollAnimationStateSettings() { }

    public RagdollAnimationStateSettings(bool waitSettingAnimation, bool overrideAnimation = false, AnimationSetType setType = AnimationSetType.Trigger, string? animation = null)
    {
        _waitSettingAnimation = waitSettingAnimation;
        _overrideAnimation = overrideAnimation;
        _setType = setType;
        _animation = animation;
    }

    public bool WaitSettingAnimation => _waitSettingAnimation;

    /// <summary>A random dance is always the ghost's; the ragdoll plays the override when set, otherwise that dance as a trigger.</summary>
    public RagdollAnimationRuntimeData DefineAnimationData(IReadOnlyList<string> defaultAvailableDances)
    {
        var dance = RagdollDances.Pick(defaultAvailableDances);
        return _overrideAnimation
            ? new RagdollAnimationRuntimeData(_animation ?? string.Empty, dance, _waitSettingAnimation, _setType)
            : new RagdollAnimationRuntimeData(dance, dance, _waitSettingAnimation, AnimationSetType.Trigger);
    }
}

/// <summary>Poses applied to a ragdoll that starts under physics.</summary>
[Serializable]
public class RagdollPhysicsStateSettings
{
    [SerializeField] PoseRecord?[] _poseRecords = Array.Empty<PoseRecord?>();

    public RagdollPhysicsStateSettings() { }

    public RagdollPhysicsStateSettings(params PoseRecord?[] poseRecords) { _poseRecords = poseRecords; }

    public PoseRecord?[] PoseRecords => _poseRecords ??= Array.Empty<PoseRecord?>();
}

/// <summary>Start animation of the ragdolls a level lists by id, with per-id overrides.</summary>
[Serializable]
public class RagdollStartAnimationSettings
{
    [SerializeField] bool _waitSettingAnimation;
    [SerializeField] SerializableDictionary<string, RagdollOverrideAnimationData> _overrideData = new();

    public RagdollStartAnimationSettings() { }

    public RagdollStartAnimationSettings(bool waitSettingAnimation) { _waitSettingAnimation = waitSettingAnimation; }

    public bool WaitSettingAnimation => _waitSettingAnimation;

    public SerializableDictionary<string, RagdollOverrideAnimationData> OverrideData => _overrideData ??= new();

    /// <summary>
    /// The id's override when it is switched on (with the level's wait flag); otherwise a random dance as a trigger
    /// and no wait, so a ragdoll without its own override entry is never created hidden for good.
    /// </summary>
    public RagdollAnimationRuntimeData DefineAnimationData(string ragdollId, IReadOnlyList<string> defaultAvailableDances)
    {
        var dance = RagdollDances.Pick(defaultAvailableDances);
        if (ragdollId is not null && OverrideData.TryGetValue(ragdollId, out var data) && data is { IsOverriden: true })
            return new RagdollAnimationRuntimeData(data.Animation ?? string.Empty, dance, _waitSettingAnimation, data.SetType);
        return new RagdollAnimationRuntimeData(dance, dance, false, AnimationSetType.Trigger);
    }
}

[Serializable]
public class RagdollOverrideAnimationData
{
    [SerializeField] bool _overrideAnimation;
    [SerializeField] AnimationSetType _setType;
    [SerializeField] string? _animation;

    public RagdollOverrideAnimationData() { }

    public RagdollOverrideAnimationData(bool overrideAnimation, AnimationSetType setType, string? animation)
    {
        _overrideAnimation = overrideAnimation;
        _setType = setType;
        _animation = animation;
    }

    public bool IsOverriden => _overrideAnimation;
    public AnimationSetType SetType => _setType;
    public string? Animation => _animation;
}

internal static class RagdollDances
{
    /// <summary>One dance chosen uniformly; an empty list is a content error and gives an empty name.</summary>
    public static string Pick(IReadOnlyList<string>? dances)
    {
        if (dances is null || dances.Count == 0)
        {
            Log.Error("The ragdolls instantiate settings list no dances");
            return string.Empty;
        }
        return dances[RandomSource.Range(0, dances.Count)] ?? string.Empty;
    }
}
