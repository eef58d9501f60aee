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
public class LevelExecutionData
{
    public readonly LevelSettings? LevelSettings;
    public readonly LevelView? LevelView;
    public readonly int LevelIndex;
    public readonly Dictionary<string, RagdollRuntimeData> RagdollDict;
    readonly string _mainRagdollId;
    readonly Material? _backgroundMaterial;
    RagdollRuntimeData? _mainRagdoll;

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

    public RagdollRuntimeData? MainRagDoll
    {
        get
        {
            if (RagdollDict.TryGetValue(_mainRagdollId, out var r))
            {
                _mainRagdoll = r;
                return r;
            }
            _mainRagdoll = null;
            Log.Error("No main ragdoll");
            return null;
        }
    }

    public Camera? Camera => LevelView.IsAlive() ? LevelView!.Camera : null;

    public bool TryGetRagdollDataWithId(string id, out RagdollRuntimeData? data)
    {
        data = null;
        return RagdollDict is not null && RagdollDict.TryGetValue(id, out data);
    }
}
