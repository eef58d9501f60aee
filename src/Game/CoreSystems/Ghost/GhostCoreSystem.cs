/*
 * Launches a ghost for a given ragdoll id, which the dismember system does as a ragdoll breaks
 * apart. StartGhostEffect finds the camera and the root bone, gets a ghost from TryTakeGhost,
 * places it and leaves the motion to GhostFlight.Fly. On arrival OnEffectEnd reports the id.
 * Ghosts are kept by id in _ghostsInstances, so a reused one must be stopped, placed and activated
 * again before it flies.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Services;

namespace VuvIrer.CoreSystems;

/// <summary>
/// Flies a dismembered ragdoll's ghost from just below its root bone to the top edge of the view, facing the camera.
/// A ghost is made on its ragdoll id's first flight and kept, inactive between flights, for the whole run.
/// </summary>
[Serializable]
public class GhostCoreSystem : Initializable, IGhostCoreSystem
{
    [SerializeField] float _startYOffsetBelowRagdoll = GhostFlight.DefaultStartYOffsetBelowRagdoll;
    /// <summary>
    /// The keys are ragdoll ids; an id without a living prefab gets a log error and no ghost.
    /// </summary>
    [SerializeField] SerializableDictionary<string, GhostView> _ghostPrefabs = new();
    [SerializeField] float _flySpeed = GhostFlight.DefaultFlySpeed;
    [SerializeField] float _minDuration = GhostFlight.DefaultMinDuration;
    [SerializeField] float _maxDuration = GhostFlight.DefaultMaxDuration;
    [SerializeField] float _zOffset = GhostFlight.DefaultZOffset;
    [SerializeField] float _minDistanceFromCamera = GhostFlight.DefaultMinDistanceFromCamera;

    readonly Dictionary<string, GhostView> _ghostsInstances = new(StringComparer.Ordinal);
    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    IDisposable? _subscription;
    DiContainer? _diContainer;
    Sequence? _sequence;

    public GhostCoreSystem() { }

    public GhostCoreSystem(IEnumerable<KeyValuePair<string, GhostView>> ghostPrefabs)
    {
        ArgumentNullException.ThrowIfNull(ghostPrefabs);
        // Assigning by key lets a repeated id take the last prefab instead of throwing.
        foreach (var pair in ghostPrefabs) _ghostPrefabs[pair.Key] = pair.Value;
    }

    /// <summary>
    /// Raised when a flight arrives, just before its ghost is made inactive; a flight that is cut
    /// off does not raise it.
    /// </summary>
    public event Action<string>? OnEffectEnd;

    public SerializableDictionary<string, GhostView> GhostPrefabs => _ghostPrefabs;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, DiContainer container)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _diContainer = container;
    }

    /// <summary>The ghost made for a ragdoll id, if any (live or inactive).</summary>
    public bool TryGetGhost(string ragdollId, out GhostView? ghost) =>
        _ghostsInstances.TryGetValue(ragdollId, out ghost) && ghost.IsAlive();

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _subscription = R3.ObservableSubscribeExtensions.Subscribe(_levelExecutionCoreSystem!.ExecutionData, static _ => { });
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        _subscription?.Dispose();
        _subscription = null;
        base.OnRelease();
    }

    public void StartGhostEffect(string ragdollId)
    {
        _sequence?.Kill();
        _sequence = Tweens.Sequence();

        var level = _levelExecutionCoreSystem;
        if (level is null || ragdollId is null) return;
        if (!level.TryGetCamera(out var camera) || camera is null) return;
        // These lookups come before a ghost is taken, so a failed one neither creates a ghost nor
        // disturbs one in flight.
        if (!level.TryGetRagdollDataWithId(ragdollId, out var ragdoll) || ragdoll is null) return;
        var rootBone = ragdoll.View?.RootJointView;
        if (!rootBone.IsAlive()) return;
        var data = level.ExecutionData.CurrentValue;
        var root = rootBone!.Transform.Position;

        if (!TryTakeGhost(ragdollId, out var ghost)) return;
        var transform = ghost!.Transform;
        // The same ghost may still be flying from an earlier call. Left running, the old move
        // would pull against the new one, and its completion would hide the ghost midway.
        transform.KillTweens();

        // With the default offset of 2, a root bone at height 3 starts its ghost at height 1.
        var start = GhostFlight.StartPoint(root, _startYOffsetBelowRagdoll);
        transform.SetPositionAndRotation(start, Quaternion.Identity);
        // The end of the previous flight left a reused ghost inactive.
        if (!ghost.GameObject.ActiveSelf) ghost.GameObject.SetActive(true);

        // The event's handlers are read on arrival, so one added during the flight is told as
        // well.
        GhostFlight.Fly(ghost, camera, data, root, start, _flySpeed, _minDuration, _maxDuration, _zOffset, _minDistanceFromCamera,
            () => OnEffectEnd?.Invoke(ragdollId));
    }

    bool TryTakeGhost(string ragdollId, out GhostView? ghost)
    {
        // A destroyed ghost keeps its entry but fails the living test; a new one is then made and
        // replaces it under the same id.
        if (_ghostsInstances.TryGetValue(ragdollId, out ghost) && ghost.IsAlive()) return true;
        if (!_ghostPrefabs.TryGetValue(ragdollId, out var template) || !template.IsAlive())
        {
            Log.Error("No prefab for " + ragdollId);
            // The first lookup may have left a destroyed ghost in the out parameter, which a
            // failed call must not hand back.
            ghost = null;
            return false;
        }
        ghost = EngineObject.Instantiate(template);
        _ghostsInstances[ragdollId] = ghost;
        return true;
    }
}
