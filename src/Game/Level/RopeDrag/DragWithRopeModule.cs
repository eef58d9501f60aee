/*
 * Turns drag messages into spring and impulse physics on the dragged prop. Construct must come
 * before Initialize, which fetches the camera and ragdoll data and subscribes to the messages.
 * OnDragStart then links the prop's joint and sets up the rope, OnDragHold moves the connected
 * body, and OnDragEnd unlinks the joint and applies the push. These handlers share _springJoint,
 * which is null whenever there is no joint to pull. The rope view and start point outlive a single
 * drag and are destroyed in Release.
 */
using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace VuvIrer.Level;

/// <summary>
/// Pulls a dragged prop on an elastic rope: the prop's spring joint is tied to a hidden body that follows the finger,
/// and on release the rope goes slack and, while the target ragdoll is still animated, the prop is flung at it.
/// </summary>
[Serializable]
public class DragWithRopeModule : ILevelModule, IProvidersDependency
{
    const string StartPointName = "DragRopeStartPoint";

    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] RopeView? _dragRopeViewPrefab = null;
    [SerializeField] SpringJointSettings _ropeSpringJointSettings = new();
    [SerializeReference] IRigidbodyProvider? _connectedBodyProvider = null;
    [SerializeField] float _forceMultiplier = 1f;
    [SerializeReference] ITransformProvider? _forcePointProvider = null;

    RopeView? _dragRopeViewInstance;
    SpringJoint? _springJoint;
    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    Camera? _camera;
    /// <summary>
    /// Used while the finger moves; OnDragEnd looks the ragdoll up again by id instead.
    /// </summary>
    RagdollRuntimeData? _ragdollRuntimeData;
    GameObject? _startPoint;
    /// <summary>
    /// True only after a successful subscription, so Release after a failed Initialize does not
    /// unsubscribe handlers that were never added.
    /// </summary>
    bool _subscribed;

    public DragWithRopeModule() { }

    public DragWithRopeModule(string ragdollId, RopeView? dragRopeViewPrefab, SpringJointSettings ropeSpringJointSettings,
        IRigidbodyProvider? connectedBodyProvider, float forceMultiplier, ITransformProvider? forcePointProvider)
    {
        _ragdollId = ragdollId;
        _dragRopeViewPrefab = dragRopeViewPrefab;
        _ropeSpringJointSettings = ropeSpringJointSettings;
        _connectedBodyProvider = connectedBodyProvider;
        _forceMultiplier = forceMultiplier;
        _forcePointProvider = forcePointProvider;
    }

    /// <summary>
    /// Either entry is null when the level data leaves it unset; the handlers allow for that.
    /// </summary>
    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _forcePointProvider;
            yield return _connectedBodyProvider;
        }
    }

    /// <summary>The rope made on the first drag of this run; none before it.</summary>
    public RopeView? RopeViewInstance => _dragRopeViewInstance;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        // The record may come back for another run of its level: nothing of the last run is kept.
        _dragRopeViewInstance = null;
        _springJoint = null;
        _startPoint = null;
        _camera = null;
        _ragdollRuntimeData = null;
        _subscribed = false;
        // Without a camera or ragdoll the module stays unsubscribed, so drags have no effect for
        // this run.
        if (_levelExecutionCoreSystem is null
            || !_levelExecutionCoreSystem.TryGetCamera(out _camera)
            || !_levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out _ragdollRuntimeData) || _ragdollRuntimeData is null)
        {
            Log.Error("Error getting camera or ragdoll");
            return;
        }
        MessagesUtility.SubscribeOnDrag(OnDragStart, OnDragHold, OnDragEnd);
        _subscribed = true;
    }

    public void Release()
    {
        if (_dragRopeViewInstance.IsAlive()) EngineObject.Destroy(_dragRopeViewInstance!.GameObject);
        if (_startPoint.IsAlive()) EngineObject.Destroy(_startPoint);
        _dragRopeViewInstance = null;
        _startPoint = null;
        _springJoint = null;
        if (_subscribed) MessagesUtility.UnsubscribeFromDrag(OnDragStart, OnDragHold, OnDragEnd);
        _subscribed = false;
    }

    void OnDragStart(DragMessageData message)
    {
        var dragData = message.DragData;
        var body = dragData.Rigidbody;
        var joint = body.IsAlive() ? body!.GetComponent<SpringJoint>() : null;
        if (!joint.IsAlive())
        {
            Log.Info("No spring joint on prop");
            // Clearing the field makes the following OnDragHold calls do nothing for this prop.
            _springJoint = null;
            return;
        }
        _springJoint = joint;

        // Made once and reused by later drags. Without a prefab the joint is still linked, but
        // _ropeSpringJointSettings goes unused, as it is handed over only through the rope view.
        if (!_dragRopeViewInstance.IsAlive() && _dragRopeViewPrefab.IsAlive())
        {
            var levelView = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.LevelView;
            _dragRopeViewInstance = EngineObject.Instantiate(_dragRopeViewPrefab!, levelView.IsAlive() ? levelView!.Transform : null);
        }

        if (joint!.ConnectedBody.IsAlive()) MoveConnectedBody(dragData);

        var connectedBody = _connectedBodyProvider?.Component;
        // A destroyed body is turned into a plain null, so the joint is never linked to a dead
        // object.
        joint.ConnectedBody = connectedBody.IsAlive() ? connectedBody : null;

        if (!_startPoint.IsAlive())
        {
            _startPoint = new GameObject(StartPointName);
            // Parented to the prop so that the grab point travels with it during the drag.
            _startPoint.Transform.SetParent(body!.Transform, true);
        }
        // Set on each drag, because the object is kept while the place where the prop is grabbed
        // changes.
        _startPoint!.Transform.Position = dragData.StartPoint;

        // Comes last, since the rope needs the joint's new connection and the placed start point.
        if (_dragRopeViewInstance.IsAlive())
            _dragRopeViewInstance!.Initialize(joint, _ropeSpringJointSettings, _startPoint.Transform, joint.ConnectedBody.IsAlive() ? joint.ConnectedBody!.Transform : null);
    }

    void OnDragHold(DragMessageData message) => MoveConnectedBody(message.DragData);

    void OnDragEnd(DragMessageData message)
    {
        if (_springJoint is not null)
        {
            // The prop may have been destroyed during the drag; the field is cleared in either
            // case.
            if (_springJoint.IsAlive()) _springJoint.ConnectedBody = null;
            _springJoint = null;
        }
        if (_dragRopeViewInstance.IsAlive()) _dragRopeViewInstance!.Release(false);

        // A ragdoll that has left the Animation state gets no push; the joint and rope above are
        // let go regardless.
        if (_levelExecutionCoreSystem is null
            || !_levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null
            || ragdoll.State != RagdollState.Animation) return;
        var root = ragdoll.View?.RootJointView;
        var forcePoint = _forcePointProvider?.Component;
        var body = message.DragData.Rigidbody;
        if (!root.IsAlive() || !forcePoint.IsAlive() || !body.IsAlive()) return;
        var from = forcePoint!.Position;
        // The direction is not normalized, so the impulse grows with distance: with the force
        // point at (1,0,0), the root at (4,0,0) and a multiplier of 2 it is (6,0,0). Acting at the
        // force point rather than the centre of mass, it can also spin the prop.
        body!.AddForceAtPosition(_forceMultiplier * (root!.Transform.Position - from), from, ForceMode.Impulse);
    }

    // The hidden body goes under the finger at the prop's depth, in the plane of the ragdoll; the spring drags the prop after it.
    void MoveConnectedBody(DragData dragData)
    {
        // Runs on each hold message, including those of a drag that found no joint, so each object
        // it needs is checked again.
        if (!_springJoint.IsAlive() || !_springJoint!.ConnectedBody.IsAlive() || !_camera.IsAlive() || _ragdollRuntimeData is null) return;
        var root = _ragdollRuntimeData.View?.RootJointView;
        if (!root.IsAlive()) return;
        var world = TapRay.WorldAtScreenDepth(_camera!, new Vector2(dragData.InputScreenPos.X, dragData.InputScreenPos.Y), _springJoint.Transform.Position);
        // The prop's depth only serves to convert the finger position; X and Y are kept and Z
        // comes from the ragdoll's root. A converted point (1,2,7) with the root at Z 5 puts the
        // body at (1,2,5).
        _springJoint.ConnectedBody!.Transform.Position = new Vector3(world.X, world.Y, root!.Transform.Position.Z);
    }
}
