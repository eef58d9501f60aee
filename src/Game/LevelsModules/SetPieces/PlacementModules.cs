/*
 * Moves level objects to ragdoll positions that are found by id. Both modules resolve their ids
 * through PlacementLookup and then write a world position: that of the ragdoll view or joint, plus
 * an offset. The barbeque is placed in Initialize alone, while the joint module can also follow
 * its joint from Tick, keeping target and joint as a cached pair. Construct has to come first,
 * because without the level system the lookups fail without logging.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Places the barbeque under the ragdoll that is cooked, once, when the level starts.</summary>
[Serializable]
public class BarbequeBombModule : ILevelModule, ITickable
{
    [SerializeField] string _barbequeRootId = "barbeque";
    [SerializeField] string _cookingRagdollId = "green_ragdoll";
    [SerializeField] Vector3 _offset;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Transform? _barbeque;
    [NonSerialized] ActiveRagdollView? _cookingRagdoll;

    public BarbequeBombModule() { }

    public BarbequeBombModule(string barbequeRootId, string cookingRagdollId, Vector3 offset)
    {
        _barbequeRootId = barbequeRootId;
        _cookingRagdollId = cookingRagdollId;
        _offset = offset;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        _barbeque = null;
        _cookingRagdoll = null;
        if (!PlacementLookup.TryFindTransform(_levelExecutionCoreSystem, _barbequeRootId, out var barbeque)) return;
        _barbeque = barbeque;
        if (!PlacementLookup.TryFindRagdollView(_levelExecutionCoreSystem, _cookingRagdollId, out var view)) return;
        _cookingRagdoll = view;
        // Read once, so the barbeque does not follow a ragdoll that moves later. If either lookup
        // above fails, it stays where the level put it.
        barbeque!.Position = view!.Transform.Position + _offset;
    }

    public void Tick() { }

    public void Release() { }
}

/// <summary>Places a referenced object at a ragdoll joint: once when the level starts, every frame, or both.</summary>
[Serializable]
public class PositionWithJointAdjustModule : ILevelModule, ITickable
{
    [SerializeField] string? _targetTransformId;
    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] JointCode _jointCode = JointCode.RightHand;
    [SerializeField] Vector3 _offset;
    [SerializeField] bool _adjustInTick;
    [SerializeField] bool _adjustInInitialize;
    [SerializeField] bool _log;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Transform? _target;
    [NonSerialized] JointView? _jointView;

    public PositionWithJointAdjustModule() { }

    public PositionWithJointAdjustModule(string? targetTransformId, string ragdollId, JointCode jointCode, Vector3 offset,
        bool adjustInTick, bool adjustInInitialize, bool log = false)
    {
        _targetTransformId = targetTransformId;
        _ragdollId = ragdollId;
        _jointCode = jointCode;
        _offset = offset;
        _adjustInTick = adjustInTick;
        _adjustInInitialize = adjustInInitialize;
        _log = log;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        _target = null;
        _jointView = null;
        // With the start placement switched off nothing is looked up here; the first lookup is
        // then left to Tick.
        if (!_adjustInInitialize || !TryLookUp()) return;
        Place();
        // Logs the position relative to the parent, which can differ from the world position just
        // written.
        if (_log) Log.Info(string.Format(CultureInfo.InvariantCulture, "Adjust {0}", _target!.LocalPosition));
    }

    public void Tick()
    {
        if (!_adjustInTick) return;
        // The lookup is tried again every frame until both are found; until then nothing is placed.
        if ((!_target.IsAlive() || !_jointView.IsAlive()) && !TryLookUp()) return;
        Place();
    }

    public void Release() { }

    /// <summary>
    /// Needs both references set; callers get here only after a successful lookup or a check that
    /// both are alive.
    /// </summary>
    void Place() => _target!.Position = _jointView!.Transform.Position + _offset;

    /// <summary>
    /// Clears the pair first and fills it only after every step has succeeded, so a failure never
    /// leaves a new target beside an old joint.
    /// </summary>
    bool TryLookUp()
    {
        _target = null;
        _jointView = null;
        if (!PlacementLookup.TryFindTransform(_levelExecutionCoreSystem, _targetTransformId ?? "", out var target)) return false;
        if (!PlacementLookup.TryFindRagdollView(_levelExecutionCoreSystem, _ragdollId, out var view)) return false;
        // A joint that is listed but no longer alive counts as missing, like a code the ragdoll
        // does not have.
        if (!view!.JointsDict.TryGetValue(_jointCode, out var joint) || !joint.IsAlive())
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Can't find joint with code {0}", _jointCode));
            return false;
        }
        _target = target;
        _jointView = joint;
        return true;
    }
}

/// <summary>The two lookups the placement modules make, each logging its own miss.</summary>
internal static class PlacementLookup
{
    /// <summary>
    /// True comes only with a live transform in the out value; on false it is null. A missing level
    /// system is a quiet false, while an unknown id or a dead object is logged, on each call.
    /// </summary>
    public static bool TryFindTransform(ILevelExecutionCoreSystem? levels, string id, out Transform? transform)
    {
        transform = null;
        if (levels is null) return false;
        if (levels.TryGetLevelReference<Transform>(id, out var found) && found.IsAlive())
        {
            transform = found;
            return true;
        }
        Log.Error("Can't find references for " + id);
        return false;
    }

    public static bool TryFindRagdollView(ILevelExecutionCoreSystem? levels, string id, out ActiveRagdollView? view)
    {
        view = null;
        if (levels is null) return false;
        // Data without a view, or with a view that has been destroyed, is a miss too, so callers
        // may use the view without another check.
        if (levels.TryGetRagdollDataWithId(id, out var ragdoll) && ragdoll?.View is { } found && found.IsAlive())
        {
            view = found;
            return true;
        }
        Log.Error("Can't find ragdoll data with id " + id);
        return false;
    }
}
