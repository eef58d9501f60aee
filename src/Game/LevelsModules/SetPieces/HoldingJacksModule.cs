/*
 * Counts distinct jacks knocked out by taps and drops the car when the count reaches the number of
 * jack slots. A tap goes through TapRay to RemoveJackOnHit, which finds the jack by its
 * rigidbody's object, frees it and may call DropCar. DropCar lets the car fall as a trigger and
 * begins watching its collision handler, which leads to OnRagdollCollision. _watchedHandlers is
 * both the record of what to release and the sign that the car fell. Construct must run before
 * Initialize, which starts the listening.
 */
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A car held up by jacks: each tapped jack is knocked out, and once every jack is out the car drops; its contact
/// with a ragdoll's root bone dismembers that ragdoll.
/// </summary>
[Serializable]
public class HoldingJacksModule : ILevelModule
{
    [SerializeField] PropView?[]? _jacksProps;
    [SerializeField] PropView? _carProp;
    /// <summary>
    /// Goes to TapRay.TryCast in the place where the bull module passes a layer mask.
    /// </summary>
    [SerializeField] int _jacksLayer;
    [SerializeField] float _removeJackForce = 1f;
    [SerializeField] Vector3 _removeJackDirection = new(0f, 0f, 1f);
    [SerializeField] Vector3 _fallPropForceDirection;
    [SerializeField] float _fallPropForceMultiplier;
    /// <summary>
    /// Where the car is pushed as it drops; without a live one its centre of mass is used.
    /// </summary>
    [SerializeField] Transform? _forcePoint;
    // Kept with the level data; nothing reads them.
#pragma warning disable CS0169
    [SerializeField] float _collideForce;
    [SerializeField] Vector3 _collideForceDirection;
#pragma warning restore CS0169
    [SerializeField] float _dismemberForce;

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] Action<Vector2>? _pressHandler;
    [NonSerialized] Action<RagdollCollisionData>? _collisionHandler;
    // Jacks already knocked out: a jack tapped again does not count twice.
    [NonSerialized] HashSet<PropView>? _removedJacks;
    /// <summary>
    /// Null until DropCar has run, which is what CarFell reads.
    /// </summary>
    [NonSerialized] CollisionHandler?[]? _watchedHandlers;

    public HoldingJacksModule() { }

    public HoldingJacksModule(PropView?[]? jacksProps, PropView? carProp, int jacksLayer, float removeJackForce, Vector3 removeJackDirection,
        Vector3 fallPropForceDirection, float fallPropForceMultiplier, Transform? forcePoint, float dismemberForce)
    {
        _jacksProps = jacksProps;
        _carProp = carProp;
        _jacksLayer = jacksLayer;
        _removeJackForce = removeJackForce;
        _removeJackDirection = removeJackDirection;
        _fallPropForceDirection = fallPropForceDirection;
        _fallPropForceMultiplier = fallPropForceMultiplier;
        _forcePoint = forcePoint;
        _dismemberForce = dismemberForce;
    }

    public int JacksLayer => _jacksLayer;
    public PropView?[] Jacks => _jacksProps ?? Array.Empty<PropView?>();
    public PropView? Car => _carProp;
    public int RemovedJacks => _removedJacks?.Count ?? 0;
    public bool CarFell => _watchedHandlers is not null;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        ICollisionDetectionCoreSystem collisionDetectionCoreSystem, IDismemberCoreSystem dismemberCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
    }

    public void Initialize()
    {
        // A record of a settings asset starts again with every restart: nothing is out yet.
        ReleaseCarHandlers();
        // Compares by reference, so two jacks are told apart by identity, whatever equality the
        // type may define.
        _removedJacks = new HashSet<PropView>(ReferenceEqualityComparer.Instance);
        // Kinematic jacks stay put under the physics until a tap frees them.
        foreach (var jack in Jacks)
            if (jack.IsAlive() && jack!.Rigidbody.IsAlive()) jack.Rigidbody!.IsKinematic = true;
        TapSetPiece.Listen(_inputCoreSystem, ref _pressHandler, InputCoreSystem_OnScreenInputStart);
    }

    public void Release()
    {
        TapSetPiece.Stop(_inputCoreSystem, _pressHandler);
        ReleaseCarHandlers();
    }

    /// <summary>
    /// Does nothing unless the car has dropped. Clearing the field also turns CarFell back to
    /// false, so a restart begins with the car up.
    /// </summary>
    void ReleaseCarHandlers()
    {
        if (_watchedHandlers is not null && _collisionHandler is not null)
            _collisionDetectionCoreSystem.ReleaseHandlers(_collisionHandler, _watchedHandlers);
        _watchedHandlers = null;
    }

    public void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        if (TapRay.TryCast(_levelExecutionCoreSystem, screenPosition, _jacksLayer, out var hit)) RemoveJackOnHit(hit);
    }

    /// <summary>
    /// Frees the tapped jack and pushes it at the point of the hit. A hit on an object that belongs
    /// to no jack returns without being reported as a tap.
    /// </summary>
    public void RemoveJackOnHit(RaycastHit hit)
    {
        var hitObject = hit.Collider?.GameObject;
        PropView? jack = null;
        foreach (var candidate in Jacks)
            if (candidate.IsAlive() && candidate!.Rigidbody.IsAlive() && ReferenceEquals(candidate.Rigidbody!.GameObject, hitObject))
            {
                jack = candidate;
                break;
            }
        if (jack is null) return;

        var body = jack.Rigidbody!;
        // Has to be cleared before the push below, which a kinematic body would not follow.
        body.IsKinematic = false;
        // Lets the loose jack bump into other things instead of passing through them.
        if (jack.Collider.IsAlive()) jack.Collider!.IsTrigger = false;
        body.AddForceAtPosition(_removeJackDirection * _removeJackForce, hit.Point, ForceMode.Impulse);

        _removedJacks ??= new HashSet<PropView>(ReferenceEqualityComparer.Instance);
        // Add returns false for a jack already in the set. With three jacks, tapping A, A, B, C
        // gives counts 1, 1, 2, 3 and the car drops on the fourth tap; the second tap on A still
        // pushes it. The count is held against the array's length, so each slot needs its own
        // jack.
        if (_removedJacks.Add(jack) && _removedJacks.Count == Jacks.Length) DropCar();
        TapSetPiece.Report(_levelExecutionCoreSystem, hit);
    }

    void DropCar()
    {
        if (!_carProp.IsAlive()) return;
        var car = _carProp!.Rigidbody;
        if (car.IsAlive()) car!.IsKinematic = false;
        // As triggers the car's colliders report touching the ragdoll without being stopped by it
        // or by the loose jacks.
        foreach (var collider in _carProp.Colliders)
            if (collider.IsAlive()) collider!.IsTrigger = true;
        if (car.IsAlive())
        {
            // A push at the centre of mass moves the car without turning it; a force point away
            // from the centre also makes it spin.
            var at = _forcePoint.IsAlive() ? _forcePoint!.Position : car!.WorldCenterOfMass;
            car!.AddForceAtPosition(_fallPropForceDirection * _fallPropForceMultiplier, at, ForceMode.Impulse);
        }
        _collisionHandler ??= OnRagdollCollision;
        // Kept so that the release hands back the same handler that is registered on the next
        // line.
        _watchedHandlers = new[] { _carProp.CollisionHandler };
        _collisionDetectionCoreSystem.InitializeHandlers(_collisionHandler, _watchedHandlers);
    }

    public void OnRagdollCollision(RagdollCollisionData collisionData)
    {
        var view = collisionData.RagdollView;
        // Only the ragdoll's root bone counts. When another joint touches the car first, nothing
        // happens and the car keeps falling as a trigger.
        if (view is null || collisionData.JointView is null || collisionData.JointView.Code != view.RootJointCode) return;
        _dismemberCoreSystem?.ApplyDismember(collisionData.RagdollRuntimeData, collisionData.Point, _dismemberForce);
        if (!_carProp.IsAlive() || !_carProp!.Collider.IsAlive()) return;
        var carCollider = _carProp.Collider!;
        // The car turns solid again so that it can come to rest on other colliders. The jacks and
        // this ragdoll's joints are then excluded, because the car may be overlapping them and
        // would be thrown off by the contact.
        carCollider.IsTrigger = false;
        foreach (var jack in Jacks)
            if (jack.IsAlive() && jack!.Collider.IsAlive()) Physics.IgnoreCollision(carCollider, jack.Collider!);
        RagdollViewUtility.ApplyIgnoreCollisionWithJoints(view, carCollider, true);
    }
}
