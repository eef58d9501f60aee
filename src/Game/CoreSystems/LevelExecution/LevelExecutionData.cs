using System.Numerics;
using Engine;
using VuvIrer.Level;

namespace VuvIrer.CoreSystems;

/// <summary>One player interaction.</summary>
public class InteractionData
{
    public Collider? Collider;
    public Vector3 Point;
    public string? OverridenKey;

    public InteractionData() { }

    public InteractionData(Collider? collider, Vector3 point, string? overridenKey)
    {
        Collider = collider;
        Point = point;
        OverridenKey = overridenKey;
    }
}

/// <summary>
/// The running level. Holds what the level's ragdolls and contacts need; the level loop builds, initializes and
/// releases it.
/// </summary>
public partial class LevelExecutionData
{
    public readonly LevelSettings? LevelSettings;
    public readonly LevelView? LevelView;
    public readonly int LevelIndex;
    public readonly Dictionary<string, RagdollRuntimeData> RagdollDict;
    readonly string _mainRagdollId;
    readonly Material? _backgroundMaterial;
    readonly Dictionary<string, Stack<InteractionData>> _levelInteractions = new();
    string? _lastInteractionKey;

    public LevelExecutionData(LevelSettings? levelSettings, LevelView? levelView, int levelIndex, string mainRagdollId,
        Dictionary<string, RagdollRuntimeData> ragdollDict, Material? backgroundMaterial)
    {
        LevelSettings = levelSettings;
        LevelView = levelView;
        LevelIndex = levelIndex;
        _mainRagdollId = mainRagdollId;
        RagdollDict = ragdollDict;
        _backgroundMaterial = backgroundMaterial;
    }

    public Material? BackgroundMaterial => _backgroundMaterial;

    /// <summary>The level's token source: created when the level is initialized, cancelled and cleared at its release.</summary>
    public CancellationTokenSource? CancellationTokenSource { get; set; }

    /// <summary>Filled when the level is initialized.</summary>
    public ModulesInitializationData ModulesInitializationData { get; set; }

    public RagdollRuntimeData? MainRagDoll
    {
        get
        {
            if (RagdollDict.TryGetValue(_mainRagdollId, out var r)) return r;
            Log.Error("No main ragdoll");
            return null;
        }
    }

    public Camera? Camera => LevelView.IsAlive() ? LevelView!.Camera : null;

    /// <summary>Raised after every handled interaction, after the Interaction message.</summary>
    public event Action<string, InteractionData?>? OnInteractionEvent;

    /// <summary>Records one player interaction under its collider's object name ("default" without one) and announces it.</summary>
    public void HandleInteraction(InteractionData? interactionData)
    {
        var key = interactionData?.Collider is { } c ? c.GameObject.Name : "default";
        if (!_levelInteractions.TryGetValue(key, out var stack))
        {
            stack = new Stack<InteractionData>();
            _levelInteractions.Add(key, stack);
        }
        stack.Push(interactionData!);
        _lastInteractionKey = key;
        VuvIrer.Messages.MessagesUtility.Invoke(VuvIrer.Messages.MessageType.Interaction, new VuvIrer.Messages.InteractionMessageData(key, interactionData!));
        OnInteractionEvent?.Invoke(key, interactionData);
    }

    public bool TryGetLastInteraction(out InteractionData? data)
    {
        data = null;
        if (_lastInteractionKey is null || !_levelInteractions.TryGetValue(_lastInteractionKey, out var stack) || stack.Count == 0) return false;
        data = stack.Peek();
        // An interaction recorded without data (under "default") is no answer.
        return data is not null;
    }

    /// <summary>Forgets the interaction history (the last key stays, but finds nothing).</summary>
    public void ClearInteractions() => _levelInteractions.Clear();

    public bool TryGetRagdollDataWithId(string id, out RagdollRuntimeData? data)
    {
        data = null;
        return RagdollDict is not null && RagdollDict.TryGetValue(id, out data);
    }
}
