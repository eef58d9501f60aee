/*
 * Pushes rigid bodies repeatedly after a single Invoke: with random impulses on a looping tween,
 * by repeating a nested push action, or with a curve-shaped force spread over physics steps. In
 * each case Invoke makes the first push itself and records the running work in a lazily created
 * list, which Release empties. The first two hand a stop delegate to their CancelData; the third
 * ends by its own duration and needs FixedTick called on each physics step. No Invoke stops
 * earlier work itself, so repeated calls can overlap. The last two also watch the level's token,
 * while shaking ends itself when its body is gone.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules
{
    /// <summary>Jiggles the dynamic bodies of a level-reference array with random impulses until its rule stops it.</summary>
    [Serializable]
    public class ShakePhysicsAction : ILevelAction, ILevelReleasable
    {
        [SerializeField] string? _rigidbodiesArrayId;
        [SerializeField] LoopType _loopType = LoopType.Restart;
        [SerializeField] float _shakeDuration = 1f;
        [SerializeField] float _strength = 0.5f;
        /// <summary>
        /// Spread of the impulse size around _strength: 0.3 lets the factor in Push run from 0.7 to
        /// 1.3, and 0 leaves it at 1.
        /// </summary>
        [SerializeField] float _randomness = 0.3f;
        [SerializeField] CancelData _cancelData = new();

        [NonSerialized] List<Sequence>? _sequences;
        [NonSerialized] Action? _killSequences;

        public ShakePhysicsAction() { }

        public ShakePhysicsAction(string? rigidbodiesArrayId, CancelData? cancelData = null, float shakeDuration = 1f, float strength = 0.5f, float randomness = 0.3f)
        {
            _rigidbodiesArrayId = rigidbodiesArrayId;
            _cancelData = cancelData ?? new CancelData();
            _shakeDuration = shakeDuration;
            _strength = strength;
            _randomness = randomness;
        }

        List<Sequence> Sequences => _sequences ??= new List<Sequence>();

        /// <summary>Sequences running now.</summary>
        public int RunningCount => Sequences.Count(s => s.IsActive);

        public void Invoke(LevelExecutionData executionData)
        {
            // Without an id or an array the method leaves before the stop rule is set up, so
            // nothing is started and nothing is armed.
            if (_rigidbodiesArrayId is null || !executionData.TryGetLevelReferencesArray<Rigidbody>(_rigidbodiesArrayId, out var bodies) || bodies is null) return;
            foreach (var body in bodies)
            {
                // Kinematic bodies are filtered only at this moment; one that turns kinematic
                // later keeps its sequence.
                if (!body.IsAlive() || body.IsKinematic) continue;
                // The first push at once, then one every half shake.
                Push(body, null);
                // Declared apart from its assignment because the callback captures the variable
                // itself: by the time the callback fires it holds the finished sequence, which
                // Push can then kill. The immediate push above passes null, as no sequence exists
                // yet.
                Sequence? sequence = null;
                sequence = Tweens.Sequence()
                    .AppendInterval(_shakeDuration * 0.5f)
                    .AppendCallback(() => Push(body, sequence))
                    .SetLoops(-1, _loopType)
                    .SetEase(Ease.Linear);
                Sequences.Add(sequence);
            }
            // The delegate is created once and reused, so repeated invocations hand CancelData the
            // same instance.
            _killSequences ??= KillSequences;
            _cancelData ??= new CancelData();
            _cancelData.Initialize(_killSequences);
        }

        void Push(Rigidbody body, Sequence? sequence)
        {
            // A body destroyed with its level, or before it, ends its own shaking.
            if (!body.IsAlive())
            {
                sequence?.Kill();
                return;
            }
            // With the default strength 0.5 and randomness 0.3, the factor is at most 1.3, so a
            // random vector no longer than 1 gives an impulse no longer than 0.65.
            float factor = RandomSource.Range(1f - _randomness, 1f + _randomness);
            body.AddForce(RandomSource.InsideUnitSphere * _strength * factor, ForceMode.Impulse);
        }

        /// <summary>
        /// Serves both as the stop delegate given to CancelData and as the first half of Release.
        /// It ends the sequences of all invocations so far, not just the latest; on an empty list
        /// it does nothing.
        /// </summary>
        public void KillSequences()
        {
            foreach (var sequence in Sequences) sequence.Kill();
            Sequences.Clear();
        }

        public void Release()
        {
            KillSequences();
            _cancelData?.Release();
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>
    /// Repeats a provider-style rigid-body push at a fixed interval (every frame when the interval is not above zero)
    /// until its rule stops it. Every repetition it started ends at its release, whatever the rule, and with the level.
    /// </summary>
    [Serializable]
    public class ApplyForceWithIntervalAction : ILevelAction, ILevelActionsContainer, ILevelReleasable, IProvidersDependency
    {
        [SerializeField] float _interval;
        [SerializeField] AddForceToRigidbodiesAction _addForceToRigidbodiesAction = new();
        [SerializeField] CancelData _cancelData = new();

        /// <summary>
        /// The latest repetition, the one that StopInterval ends. Earlier ones are reachable only
        /// through _repetitions.
        /// </summary>
        [NonSerialized] Repetition? _forceTween;
        [NonSerialized] List<Repetition>? _repetitions;
        [NonSerialized] Action? _stopInterval;

        public ApplyForceWithIntervalAction() { }

        public ApplyForceWithIntervalAction(float interval, AddForceToRigidbodiesAction action, CancelData? cancelData = null)
        {
            _interval = interval;
            _addForceToRigidbodiesAction = action ?? new AddForceToRigidbodiesAction();
            _cancelData = cancelData ?? new CancelData();
        }

        /// <summary>
        /// Exposes the nested push so that code walking action containers can reach it; the array
        /// is built anew on each read, so replacing an element in it does not change this action.
        /// </summary>
        public ILevelAction[] Actions => new ILevelAction[] { _addForceToRigidbodiesAction };

        public IEnumerable<IComponentsProvider?> Providers => _addForceToRigidbodiesAction?.Providers ?? Enumerable.Empty<IComponentsProvider?>();

        List<Repetition> Repetitions => _repetitions ??= new List<Repetition>();

        /// <summary>Repetitions running now.</summary>
        public int RunningCount => Repetitions.Count(r => r.IsActive);

        public void Invoke(LevelExecutionData executionData)
        {
            _stopInterval ??= StopInterval;
            _cancelData ??= new CancelData();
            _cancelData.Initialize(_stopInterval);
            // Drops ended repetitions before adding the new one, so the list does not grow with
            // each invocation.
            Repetitions.RemoveAll(r => !r.IsActive);
            // With no execution data or no token source the repetition gets a token that cannot be
            // cancelled, and then only the stop rule or Release ends it.
            var token = executionData?.CancellationTokenSource?.Token ?? CancellationToken.None;
            var repetition = new Repetition(_addForceToRigidbodiesAction, executionData!, _interval, token);
            Repetitions.Add(repetition);
            _forceTween = repetition;
        }

        /// <summary>
        /// Ends just the latest repetition. After two invocations the rule stops the second, while
        /// the first runs on until Release or the end of the level.
        /// </summary>
        public void StopInterval()
        {
            if (_forceTween is { IsActive: true } latest) latest.Kill();
        }

        public void Release()
        {
            // The finally block ends the repetitions even if releasing the rule throws. A
            // repetition the rule has already stopped is killed again here, which Kill allows.
            try { _cancelData?.Release(); }
            finally
            {
                foreach (var repetition in Repetitions) repetition.Kill();
                Repetitions.Clear();
                _forceTween = null;
            }
        }

        /// <summary>One running repetition: a looping tween, or a per-frame loop for an interval not above zero.</summary>
        sealed class Repetition
        {
            /// <summary>
            /// Null in the per-frame mode, where _source alone tells whether the repetition is
            /// running.
            /// </summary>
            readonly Sequence? _sequence;
            readonly CancellationTokenSource _source;
            readonly CancellationTokenRegistration _levelEnd;

            public Repetition(ILevelAction push, LevelExecutionData data, float interval, CancellationToken levelToken)
            {
                // Created first because the per-frame loop takes its token and Kill cancels it.
                _source = new CancellationTokenSource();
                // The first push at once, the next ones every interval.
                push.Invoke(data);
                if (interval > 0f)
                    _sequence = Tweens.Sequence().AppendInterval(interval).AppendCallback(() => push.Invoke(data)).SetLoops(-1, LoopType.Restart);
                else
                    EveryFrame(push, data, _source.Token).Forget();
                // Registered last on purpose of order: if the level's token is already cancelled,
                // Register calls Kill at once, and Kill needs _source and _sequence to be set.
                if (levelToken.CanBeCanceled) _levelEnd = levelToken.Register(Kill);
            }

            public bool IsActive => !_source.IsCancellationRequested && (_sequence is null || _sequence.IsActive);

            /// <summary>
            /// Can be reached from the stop rule, from Release and from the level's token, so it
            /// must bear repeated calls. Disposing the registration keeps the level's token from
            /// holding on to an ended repetition.
            /// </summary>
            public void Kill()
            {
                _sequence?.Kill();
                if (!_source.IsCancellationRequested) _source.Cancel();
                _levelEnd.Dispose();
            }

            static async Task EveryFrame(ILevelAction push, LevelExecutionData data, CancellationToken token)
            {
                while (!token.IsCancellationRequested)
                {
                    // Waits before pushing, because the constructor has already pushed in the
                    // current frame.
                    await Wait.NextFrame(token);
                    push.Invoke(data);
                }
            }
        }
    }
}

namespace VuvIrer.LevelsModules.Forces
{
    /// <summary>
    /// Applies a force shaped by a curve to the bodies of a level-reference array for a set time, one pass per physics
    /// step; its passes end with the level.
    /// </summary>
    [Serializable]
    public class AddForceOverTimeAction : ILevelAction, ILevelReleasable, IFixedTickable
    {
        [SerializeField] string? _rigidbodiesArrayId;
        [SerializeField] Vector3 _direction;
        [SerializeField] float _forceMultiplier = 1f;
        [SerializeField] ForceMode _forceMode = ForceMode.Force;
        [SerializeField] float _duration = 1f;
        [SerializeField] AnimationCurve _forceCurve = AnimationCurve.Constant(0f, 1f, 1f);

        [NonSerialized] List<Pass>? _passes;

        sealed class Pass
        {
            public Rigidbody?[] Bodies = Array.Empty<Rigidbody?>();
            /// <summary>
            /// Time already covered by this pass, in seconds; it grows by Time.DeltaTime after each
            /// push and gives the position on the curve.
            /// </summary>
            public float Elapsed;
            // The push made inside the invocation is still waiting for its step; the next step gets no second one.
            public bool SkipNextStep = true;
            public CancellationToken LevelToken;
        }

        public AddForceOverTimeAction() { }

        public AddForceOverTimeAction(string? rigidbodiesArrayId, Vector3 direction, float forceMultiplier = 1f, float duration = 1f,
            ForceMode forceMode = ForceMode.Force, AnimationCurve? forceCurve = null)
        {
            _rigidbodiesArrayId = rigidbodiesArrayId;
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _duration = duration;
            _forceMode = forceMode;
            _forceCurve = forceCurve ?? AnimationCurve.Constant(0f, 1f, 1f);
        }

        List<Pass> Passes => _passes ??= new List<Pass>();

        /// <summary>Loops running now.</summary>
        public int RunningCount => Passes.Count;

        public void Invoke(LevelExecutionData executionData)
        {
            if (_rigidbodiesArrayId is null || !executionData.TryGetLevelReferencesArray<Rigidbody>(_rigidbodiesArrayId, out var bodies) || bodies is null) return;
            var pass = new Pass
            {
                Bodies = bodies,
                LevelToken = executionData.CancellationTokenSource?.Token ?? CancellationToken.None,
            };
            // The first push happens here, inside the invocation. A pass that ends with it,
            // through a short duration, a dead body or a cancelled level, is never listed.
            if (Run(pass)) Passes.Add(pass);
        }

        public void FixedTick()
        {
            var passes = Passes;
            // Runs backwards so that RemoveAt shifts only passes already handled in this step.
            for (int i = passes.Count - 1; i >= 0; i--)
            {
                var pass = passes[i];
                if (pass.SkipNextStep)
                {
                    pass.SkipNextStep = false;
                    continue;
                }
                if (!Run(pass)) passes.RemoveAt(i);
            }
        }

        public void Release() => Passes.Clear();

        // One pass; false once the loop has ended.
        bool Run(Pass pass)
        {
            // The duration check also guards the division below: a duration of zero or less ends
            // the pass before any push.
            if (pass.LevelToken.IsCancellationRequested || !Running(pass)) return false;
            // All bodies are checked before any is pushed. A single dead body ends the pass for
            // the whole array, so no step pushes just some of them.
            foreach (var body in pass.Bodies)
                if (!body.IsAlive()) return false;
            // With a duration of 0.1 and steps of 0.02, the curve is read at 0, 0.2, 0.4, 0.6 and
            // 0.8; the fifth push brings Elapsed to 0.1 and ends the pass.
            float f = (_forceCurve ?? AnimationCurve.Constant(0f, 1f, 1f)).Evaluate(pass.Elapsed / _duration);
            var force = f * (_direction * _forceMultiplier);
            foreach (var body in pass.Bodies) body!.AddForce(force, _forceMode);
            pass.Elapsed += Time.DeltaTime;
            return Running(pass);
        }

        // A hair of tolerance, so steps that sum to the duration in float arithmetic end on time.
        bool Running(Pass pass) => pass.Elapsed + 1e-5f < _duration;
    }
}
