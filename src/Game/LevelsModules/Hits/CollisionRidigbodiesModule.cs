using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules
{
    /// <summary>
    /// Holds a set of bodies still until the first reported ragdoll contact, then lets them go with the motion and the
    /// parent of a root body, so what the ragdoll carries or stands on scatters when it is hit.
    /// </summary>
    [Serializable]
    public class CollisionRidigbodiesModule : ILevelModule
    {
        [SerializeField] Rigidbody?[]? _targets;
        [SerializeField] float _delay;
        [SerializeField] Rigidbody? _rootRigidBody;

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
        [NonSerialized] Action<RagdollCollisionData>? _onCollision;
        [NonSerialized] Action? _applyRootForce;
        [NonSerialized] bool _listening;
        [NonSerialized] bool _released;

        public CollisionRidigbodiesModule() { }

        public CollisionRidigbodiesModule(Rigidbody?[]? targets, Rigidbody? rootRigidBody, float delay = 0f)
        {
            _targets = targets;
            _rootRigidBody = rootRigidBody;
            _delay = delay;
        }

        /// <summary>The targets have been let go.</summary>
        public bool Released => _released;

        /// <summary>A release waits for its delay.</summary>
        public bool ReleasePending => _cancellationTokenSource is not null;

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem) => _collisionDetectionCoreSystem = collisionDetectionCoreSystem;

        public void Initialize()
        {
            Release();
            _released = false;
            if (_targets is not null)
                foreach (var target in _targets)
                {
                    if (!target.IsAlive() || target!.IsKinematic) continue;
                    target.Velocity = System.Numerics.Vector3.Zero;
                    target.AngularVelocity = System.Numerics.Vector3.Zero;
                    target.IsKinematic = true;
                }
            if (_collisionDetectionCoreSystem is null) return;
            // Any watched handler's contact counts: this record watches none of its own.
            _onCollision ??= OnRagdollCollision;
            _collisionDetectionCoreSystem.OnRagdollCollision += _onCollision;
            _listening = true;
        }

        public void OnRagdollCollision(RagdollCollisionData data)
        {
            // The targets go once, after the first contact's delay; later contacts in that window change nothing.
            if (!_listening || _released || _cancellationTokenSource is not null) return;
            _applyRootForce ??= ApplyRootForce;
            if (_delay > 0f)
            {
                _cancellationTokenSource = new CancellationTokenSource();
                AsyncTaskUtility.ExecuteAfterSeconds(_delay, _applyRootForce, _cancellationTokenSource.Token).Forget();
            }
            else ApplyRootForce();
        }

        void ApplyRootForce()
        {
            _released = true;
            var root = _rootRigidBody.IsAlive() ? _rootRigidBody : null;
            if (_targets is not null)
                foreach (var target in _targets)
                {
                    if (!target.IsAlive()) continue;
                    target!.IsKinematic = false;
                    if (root is not null)
                    {
                        target.Velocity = root.Velocity;
                        target.AngularVelocity = root.AngularVelocity;
                        target.Transform.SetParent(root.Transform.Parent, true);
                    }
                    if (target.GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
                }
            Release();
        }

        public void Release()
        {
            var source = _cancellationTokenSource;
            _cancellationTokenSource = null;
            source?.Cancel();
            source?.Dispose();
            if (_listening && _collisionDetectionCoreSystem is not null && _onCollision is not null)
                _collisionDetectionCoreSystem.OnRagdollCollision -= _onCollision;
            _listening = false;
        }
    }
}
