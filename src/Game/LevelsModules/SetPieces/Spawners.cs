/*
 * Two level set pieces bring objects into a running level on a timer and turn collisions into
 * dismemberment. SpawnAndMoveObject cycles through transforms the level already holds, while
 * SpawnAndCollisionObjects draws copies from a pool; they share no state. Both need Construct
 * before Initialize, which hooks up the events, and Release undoes those hooks. The first starts
 * its loop at level start and runs until its token is cancelled or its list is gone. The second
 * starts a loop on Invoke, bound to a token source that Initialize creates and Release cancels.
 * Hits end in IDismemberCoreSystem.ApplyDismember.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules.Specific
{
    /// <summary>
    /// From level start sends the level's own objects in turn from a start point to an end point, growing each as it
    /// appears; any collision of one of them dismembers the watched ragdoll.
    /// </summary>
    [Serializable]
    public class SpawnAndMoveObject : ILevelModule
    {
        const float DismemberForce = 300f;

        [SerializeField] string? _spawnListIds;
        [SerializeField] string? _startPoints;
        [SerializeField] string? _endPoints;
        [SerializeField] string? _ragdollId;
        /// <summary>
        /// Seconds between spawns. An object comes round again after this delay times the number of
        /// objects: with the defaults, four objects give 4 s between two uses of the same one,
        /// against 0.3 s of growing plus 3 s of moving.
        /// </summary>
        [SerializeField] float _spawnDelay = 1f;
        [SerializeField] float _durationMove = 3f;
        [SerializeField] float _scaleDuration = 0.3f;
        [SerializeField] string? _spawnEventKey;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
        [NonSerialized] List<Transform>? _spawnList;
        /// <summary>
        /// The handlers subscribed to, one entry each. Release unsubscribes from these, and a
        /// repeated Initialize finds them here and does not subscribe a second time.
        /// </summary>
        [NonSerialized] readonly List<CollisionHandler> _handlers = new();
        [NonSerialized] Sequence? _sequence;
        [NonSerialized] Action<LevelExecutionData>? _onLevelStarted;
        [NonSerialized] Action<Collision>? _onCollision;
        [NonSerialized] FrameLoop? _frames;

        public SpawnAndMoveObject() { }

        public SpawnAndMoveObject(string spawnListIds, string startPoints, string endPoints, string ragdollId,
            float spawnDelay = 1f, float durationMove = 3f, float scaleDuration = 0.3f, string? spawnEventKey = null)
        {
            _spawnListIds = spawnListIds;
            _startPoints = startPoints;
            _endPoints = endPoints;
            _ragdollId = ragdollId;
            _spawnDelay = spawnDelay;
            _durationMove = durationMove;
            _scaleDuration = scaleDuration;
            _spawnEventKey = spawnEventKey;
        }

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IDismemberCoreSystem dismemberCoreSystem)
        {
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _dismemberCoreSystem = dismemberCoreSystem;
        }

        /// <summary>
        /// Resolves the objects by id and subscribes to their collisions and to the level start. If
        /// the first lookup fails, _spawnList stays null and nothing is subscribed to, so the level
        /// start brings no spawns.
        /// </summary>
        public void Initialize()
        {
            if (_levelExecutionCoreSystem is null || _spawnListIds is null
                || !_levelExecutionCoreSystem.TryGetLevelReferencesArray<Transform>(_spawnListIds, out var list) || list is null)
            {
                Log.Error("SpawnAndMoveObject: no spawn list '" + _spawnListIds + "'");
                return;
            }
            _spawnList = new List<Transform>(list.Length);
            _onCollision ??= CollisionHandlerOnOnCollisionEnterEvent;
            foreach (var t in list)
            {
                if (!t.IsAlive()) continue;
                _spawnList.Add(t);
                var handler = t.GameObject.GetComponent<CollisionHandler>();
                // The transform is already in the spawn list at this point: an object without a
                // handler still appears and moves, but its collisions are not heard. Entries that
                // share a handler subscribe to it once.
                if (handler is null || _handlers.Contains(handler)) continue;
                handler.OnCollisionEnterEvent += _onCollision;
                _handlers.Add(handler);
            }
            _onLevelStarted ??= OnLevelStarted;
            // Removing before adding keeps a single subscription when Initialize runs again
            // without a Release; otherwise one level start would run two spawn loops.
            _levelExecutionCoreSystem.OnLevelStarted -= _onLevelStarted;
            _levelExecutionCoreSystem.OnLevelStarted += _onLevelStarted;
        }

        public void Release()
        {
            // A null list means that Initialize found no objects or that Release has already run,
            // so a second call does nothing.
            if (_spawnList is null) return;
            if (_levelExecutionCoreSystem is not null && _onLevelStarted is not null) _levelExecutionCoreSystem.OnLevelStarted -= _onLevelStarted;
            foreach (var handler in _handlers)
                if (handler is not null && _onCollision is not null) handler.OnCollisionEnterEvent -= _onCollision;
            _handlers.Clear();
            _spawnList.Clear();
            // The null also ends StartInfiniteSpawn at its next check, even when the level's token
            // was not cancelled.
            _spawnList = null;
            if (_sequence is { IsActive: true }) _sequence.Kill();
            _sequence = null;
        }

        public void OnLevelStarted(LevelExecutionData data)
        {
            // Without level data or a token source the loop gets a token that cannot be cancelled,
            // and then it ends only when Release clears the list.
            var token = data?.CancellationTokenSource?.Token ?? CancellationToken.None;
            StartInfiniteSpawn(token).Forget();
        }

        public async Task StartInfiniteSpawn(CancellationToken token)
        {
            _frames ??= new FrameLoop();
            while (!token.IsCancellationRequested && _spawnList is not null)
            {
                // Spawning comes before waiting, so the first object appears at level start and
                // not one delay later.
                SpawnSingleObject(token);
                await _frames.Seconds(_spawnDelay, token);
            }
        }

        public void SpawnSingleObject(CancellationToken token)
        {
            var list = _spawnList;
            if (list is null || list.Count == 0 || _levelExecutionCoreSystem is null || _startPoints is null) return;
            // This check stands before the list is turned, so a missing start point does not cost
            // an object its place in the order.
            if (!_levelExecutionCoreSystem.TryGetLevelReference<Transform>(_startPoints, out var start) || !start.IsAlive()) return;
            var next = list[0];
            // The front entry moves to the back: A, B, C becomes B, C, A and A is used. This
            // happens before the alive check, so a destroyed object uses up its turn without a
            // spawn instead of blocking the front of the list.
            list.RemoveAt(0);
            list.Add(next);
            if (!next.IsAlive()) return;
            next.Position = start!.Position;
            // The object is moved and shrunk to nothing before the event goes out and the tween is
            // built, so listeners find it at the start point and the growth begins from zero.
            next.LocalScale = Vector3.Zero;
            if (_spawnEventKey is not null) MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_spawnEventKey));
            var sequence = Tweens.Sequence();
            sequence.Append(next.TweenScale(1f, _scaleDuration).SetEase(Ease.OutBack));
            // The move is appended, not joined, so it begins when the growing is over. The end
            // position is read once here; moving the end point later does not bend a trip under
            // way. Without a live end point the object grows and stays at the start.
            if (_endPoints is not null && _levelExecutionCoreSystem.TryGetLevelReference<Transform>(_endPoints, out var end) && end.IsAlive())
                sequence.Append(next.TweenMove(end!.Position, _durationMove));
            _sequence = sequence;
        }

        /// <summary>
        /// Does not ask what was hit: whatever the object touches, the ragdoll with the configured
        /// id is dismembered. The ragdoll is looked up at each hit, and if none is found the hit is
        /// ignored.
        /// </summary>
        public void CollisionHandlerOnOnCollisionEnterEvent(Collision collision)
        {
            if (_levelExecutionCoreSystem is null || _ragdollId is null) return;
            if (!_levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null) return;
            // The first contact point is preferred; a collision without contacts falls back to the
            // position of its transform, and without that to the world origin.
            var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform?.Position ?? Vector3.Zero;
            _dismemberCoreSystem?.ApplyDismember(ragdoll, point, DismemberForce);
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>
    /// When invoked, places pooled copies of a template one after another (a set count, or without end at -1) and
    /// grows each; any ragdoll contact the contact core system reports dismembers that ragdoll after a delay.
    /// </summary>
    [Serializable]
    public class SpawnAndCollisionObjects : ILevelAction, ILevelInitializable, ILevelReleasable, IProvidersDependency
    {
        const int MaxKept = 20;

        [SerializeField] ComponentsProviderView? _spawnPrefab;
        [SerializeReference] ITransformProvider? _parentProvider;
        [SerializeField] float _delayBetweenSpawn = 1f;
        [SerializeField] Vector3 _position;
        /// <summary>
        /// When set, _position.X is the half-width of a line centred on x = 0; otherwise it is the
        /// exact x. Y and Z are used as they stand in both cases.
        /// </summary>
        [SerializeField] bool _isLineSpawnX;
        /// <summary>
        /// A positive value is the number of spawns per Invoke and -1 runs until Release. Zero and
        /// other negative values, such as -2, spawn nothing.
        /// </summary>
        [SerializeField] int _countSpawn = -1;
        [SerializeField] int _maxCount = 10;
        [SerializeField] float _dismemberForce = 5f;
        [SerializeField] float _dismemberDelay;
        [SerializeField] float _endScale;
        [SerializeField] float _scaleDuration;
        [SerializeField] Ease _ease = Ease.Unset;
        [SerializeField] int _loops = -1;
        [SerializeField] LoopType _loopType = LoopType.Restart;
        [SerializeField] float _delay;
        [SerializeField] CancelData _cancelData = new();

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
        [NonSerialized] ComponentPool<ComponentsProviderView>? _pool;
        [NonSerialized] readonly List<ComponentsProviderView> _spawned = new();
        /// <summary>
        /// The tween of the newest instance; each spawn replaces it, so CancelTween acts on that
        /// one alone.
        /// </summary>
        [NonSerialized] Tween? _latestTween;
        [NonSerialized] CancellationTokenSource? _tokenSource;
        [NonSerialized] Action<RagdollCollisionData>? _onRagdollCollision;
        [NonSerialized] Action? _cancelTween;
        [NonSerialized] FrameLoop? _frames;

        public SpawnAndCollisionObjects() { }

        /// <summary>
        /// The pool count, the ease and the loop type have no parameter here and keep their field
        /// defaults: 10, Unset and Restart.
        /// </summary>
        public SpawnAndCollisionObjects(ComponentsProviderView spawnPrefab, ITransformProvider? parentProvider, Vector3 position,
            int countSpawn = -1, float delayBetweenSpawn = 1f, bool isLineSpawnX = false, float endScale = 0f, float scaleDuration = 0f,
            float dismemberDelay = 0f, float dismemberForce = 5f, int loops = -1, CancelData? cancelData = null, float delay = 0f)
        {
            _spawnPrefab = spawnPrefab;
            _parentProvider = parentProvider;
            _position = position;
            _countSpawn = countSpawn;
            _delayBetweenSpawn = delayBetweenSpawn;
            _isLineSpawnX = isLineSpawnX;
            _endScale = endScale;
            _scaleDuration = scaleDuration;
            _dismemberDelay = dismemberDelay;
            _dismemberForce = dismemberForce;
            _loops = loops;
            _delay = delay;
            _cancelData = cancelData ?? new CancelData();
        }

        public IEnumerable<IComponentsProvider?> Providers { get { yield return _parentProvider; } }

        /// <summary>The instances handed out and not yet given back.</summary>
        public IReadOnlyList<ComponentsProviderView> Spawned => _spawned;

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, IDismemberCoreSystem dismemberCoreSystem)
        {
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _dismemberCoreSystem = dismemberCoreSystem;
        }

        public void Initialize()
        {
            _pool = null;
            // Without a live template _pool stays null, which makes Spawn return at once. A
            // negative _maxCount reaches the pool as 0.
            if (_spawnPrefab.IsAlive())
                _pool = new ComponentPool<ComponentsProviderView>(_spawnPrefab!, _parentProvider?.Component, Math.Max(0, _maxCount), MaxKept);
            else
                Log.Error("SpawnAndCollisionObjects: no template to spawn");
            _tokenSource?.Dispose();
            _tokenSource = new CancellationTokenSource();
            _spawned.Clear();
            _cancelData ??= new CancelData();
            _cancelTween ??= CancelTween;
            _cancelData.Initialize(_cancelTween);
            _onRagdollCollision ??= OnRagdollCollision;
            if (_collisionDetectionCoreSystem is not null)
            {
                _collisionDetectionCoreSystem.OnRagdollCollision -= _onRagdollCollision;
                _collisionDetectionCoreSystem.OnRagdollCollision += _onRagdollCollision;
            }
        }

        /// <summary>
        /// The loop follows the token source from Initialize, not the execution data. A second
        /// Invoke does not replace a running loop; both then spawn side by side.
        /// </summary>
        public void Invoke(LevelExecutionData executionData) => Spawn().Forget();

        public async Task Spawn()
        {
            // The token is taken once, so a running loop keeps watching the source it started
            // with, whatever the field holds later. Before Initialize there is no source and
            // nothing spawns.
            var source = _tokenSource;
            if (source is null || _pool is null) return;
            var token = source.Token;
            _frames ??= new FrameLoop();
            // The wait follows the last spawn too: a count of 3 with a delay of 1 s spawns at
            // about 0, 1 and 2 s, and the task completes at about 3 s.
            if (_countSpawn > 0)
            {
                for (int i = 0; i < _countSpawn && !token.IsCancellationRequested; i++)
                {
                    SpawnOne();
                    await _frames.Seconds(_delayBetweenSpawn, token);
                }
            }
            else if (_countSpawn == -1)
            {
                while (!token.IsCancellationRequested)
                {
                    SpawnOne();
                    await _frames.Seconds(_delayBetweenSpawn, token);
                }
            }
        }

        void SpawnOne()
        {
            if (_pool is null) return;
            var instance = _pool.Get();
            // Recorded before anything else is done with it, so Release can give back an instance
            // that has no Transform or CollisionHandler to offer.
            _spawned.Add(instance);
            if (instance.TryGet<Transform>(out var transform))
            {
                // With _position.X at 3 the line option picks an x between -3 and 3 for each
                // spawn; without it x is 3.
                float x = _isLineSpawnX ? RandomSource.Range(-_position.X, _position.X) : _position.X;
                transform.Position = new Vector3(x, _position.Y, _position.Z);
                _latestTween = transform.TweenScale(_endScale, _scaleDuration).SetEase(_ease).SetLoops(_loops, _loopType).SetDelay(_delay);
            }
            if (instance.TryGet<CollisionHandler>(out var handler)) _collisionDetectionCoreSystem?.SubscribeOnCollisions(handler, this);
        }

        public void OnRagdollCollision(RagdollCollisionData data)
        {
            var ragdoll = data.RagdollRuntimeData;
            if (ragdoll is null || _tokenSource is null) return;
            // Ragdoll and point are copied out now, so the delayed call uses the contact as it was
            // reported. The force is read only when the delay is over.
            var point = data.Point;
            AsyncTaskUtility.ExecuteAfterSeconds(_dismemberDelay, () => _dismemberCoreSystem?.ApplyDismember(ragdoll, point, _dismemberForce),
                _tokenSource.Token).Forget();
        }

        public void CancelTween()
        {
            if (_latestTween is { IsActive: true }) _latestTween.Kill();
            _latestTween = null;
        }

        public void Release()
        {
            foreach (var instance in _spawned)
            {
                if (!instance.IsAlive()) continue;
                // Unsubscribing comes before the return to the pool, so an instance does not lie
                // there still tied to this object. Destroyed instances are skipped for both steps.
                if (instance.TryGet<CollisionHandler>(out var handler)) _collisionDetectionCoreSystem?.UnsubscribeFromCollisions(handler, this);
                _pool?.Release(instance);
            }
            _spawned.Clear();
            if (_collisionDetectionCoreSystem is not null && _onRagdollCollision is not null)
                _collisionDetectionCoreSystem.OnRagdollCollision -= _onRagdollCollision;
            _cancelData?.Release();
            // Cancelling stops the spawn loops at their next check and covers the dismemberments
            // still waiting, which were started with the same token.
            TokenSourceUtility.CancelAndDispose(ref _tokenSource);
        }
    }
}
