/*
 * Turns the time a finger is held into water height and starts the collapse when that time is
 * reached. The press and lift callbacks set _isHolding and play or stop the stream; Tick does the
 * counting, moves the water and calls FillTank. FillTank sets _tankFilled, which ends the work in
 * Tick, and starts the crumbling and the delayed fall of the parts under one token source. Release
 * cancels that source, so neither goes on after it.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// The water tower: while a finger is held the stream plays and the water rises; once the tank is full the supports
/// crumble fragment by fragment and, a moment later, the tank's parts fall with a push. Letting go early pauses the
/// filling and brings the hints back.
/// </summary>
[Serializable]
public class FillTankModule : ILevelModule, IProvidersDependency, ITickable
{
    /// <summary>
    /// Counted from the moment the tank is full, not from the end of the crumbling. A support of
    /// ten fragments takes 0.5 to 1.5 seconds to come apart, so the parts fall while it is still
    /// crumbling.
    /// </summary>
    const float PartsFallDelay = 0.15f;
    const float FillTolerance = 1e-4f;
    const float MinCrumbleStep = 0.05f, MaxCrumbleStep = 0.15f;

    [SerializeReference] ITransformProvider? _waterLevelProvider;
    [SerializeReference] IParticleSystemProvider? _particleSystemProvider;
    [SerializeReference] IRigidbodiesCollectionProvider? _towerTankPartsProvider;
    [SerializeReference] IFragmentsCombinedViewsCollectionProvider? _towerSupportsProvider;
    [SerializeField] string _forcePointId = "forcePoint";
    /// <summary>
    /// The whole rise, added to the start position when the tank is full.
    /// </summary>
    [SerializeField] Vector3 _waterLevelMaxPositionChange;
    [SerializeField] float _maxMoveTime = 1.5f;
    [SerializeField] float _tankPartsForce = 5f;
    [SerializeField] Vector3 _forceDirection = new(0f, -1f, 0f);

    /// <summary>
    /// Each tick places the water from this fixed base, so rounding does not build up from frame to
    /// frame.
    /// </summary>
    [NonSerialized] Vector3 _waterLevelStartPosition;
    /// <summary>
    /// Sum of all holds. Lifting the finger leaves it alone, so the next press goes on from the
    /// same level.
    /// </summary>
    [NonSerialized] float _elapsedTime;
    [NonSerialized] bool _tankFilled;
    [NonSerialized] bool _isHolding;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegates that were subscribed.
    /// </summary>
    [NonSerialized] Action<InputMessageData>? _onInputStart, _onInputEnd;
    [NonSerialized] Action? _dropParts;

    public FillTankModule() { }

    public FillTankModule(ITransformProvider waterLevel, IParticleSystemProvider? stream, IRigidbodiesCollectionProvider? tankParts,
        IFragmentsCombinedViewsCollectionProvider? supports, Vector3 waterLevelMaxPositionChange, float maxMoveTime = 1.5f,
        float tankPartsForce = 5f, Vector3? forceDirection = null)
    {
        _waterLevelProvider = waterLevel;
        _particleSystemProvider = stream;
        _towerTankPartsProvider = tankParts;
        _towerSupportsProvider = supports;
        _waterLevelMaxPositionChange = waterLevelMaxPositionChange;
        _maxMoveTime = maxMoveTime;
        _tankPartsForce = tankPartsForce;
        _forceDirection = forceDirection ?? new Vector3(0f, -1f, 0f);
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _waterLevelProvider;
            yield return _particleSystemProvider;
            yield return _towerTankPartsProvider;
            yield return _towerSupportsProvider;
        }
    }

    /// <summary>Kept with the level data; nothing reads it.</summary>
    public string ForcePointId => _forcePointId;
    public bool TankFilled => _tankFilled;
    public float ElapsedTime => _elapsedTime;
    public float MaxMoveTime => _maxMoveTime;

    public void Initialize()
    {
        var water = _waterLevelProvider?.Component;
        if (water.IsAlive()) _waterLevelStartPosition = water!.Position;
        _elapsedTime = 0f;
        _tankFilled = false;
        _isHolding = false;
        HoldInput.Listen(_onInputStart ??= OnInputStart, _onInputEnd ??= OnInputEnd);
    }

    /// <summary>
    /// Cancelling comes first, so fragments still waiting and the pending fall of the parts are
    /// stopped before the state is cleared.
    /// </summary>
    public void Release()
    {
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
        _tankFilled = false;
        _isHolding = false;
        _elapsedTime = 0f;
        HoldInput.Stop(_onInputStart, _onInputEnd);
    }

    void OnInputStart(InputMessageData message)
    {
        _isHolding = true;
        _particleSystemProvider?.Component?.Play();
        MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData());
    }

    void OnInputEnd(InputMessageData message)
    {
        // Once the tank is full there is nothing left to hold for, so a later lift does not ask
        // for the interactions to be reset.
        if (!_tankFilled) MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(true));
        _isHolding = false;
        _particleSystemProvider?.Component?.Stop();
    }

    public void Tick()
    {
        if (!_isHolding || _tankFilled) return;
        _elapsedTime += Time.DeltaTime;
        // With a fill time of 1.5 seconds, 0.6 seconds of holding give t = 0.4 and the water
        // stands at 40 percent of its rise. A fill time of zero or less gives 1, and the first
        // held tick fills the tank.
        float t = _maxMoveTime > 0f ? Math.Clamp(_elapsedTime / _maxMoveTime, 0f, 1f) : 1f;
        var water = _waterLevelProvider?.Component;
        if (water.IsAlive()) water!.Position = _waterLevelStartPosition + _waterLevelMaxPositionChange * t;
        // A hair below the fill time after summing frame times counts as full: holds that add up to the fill time fill it.
        if (_elapsedTime >= _maxMoveTime - FillTolerance) FillTank();
    }

    void FillTank()
    {
        // Set before anything is started, so Tick cannot start the collapse a second time.
        _tankFilled = true;
        _cancellationTokenSource?.Dispose();
        var source = new CancellationTokenSource();
        _cancellationTokenSource = source;
        // Each support crumbles in its own task, all at the same time, and none is awaited here.
        if (_towerSupportsProvider is not null)
            foreach (var supports in _towerSupportsProvider.Components)
                if (supports.IsAlive()) Crumble(supports.Rigidbodies, source.Token).Forget();
        // Bound to the module's own token, so the fall never acts after the level has ended.
        _dropParts ??= DropParts;
        AsyncTaskUtility.ExecuteAfterSeconds(PartsFallDelay, _dropParts, source.Token).Forget();
    }

    static async Task Crumble(Rigidbody[]? fragments, CancellationToken token)
    {
        if (fragments is null || fragments.Length == 0) return;
        var keys = new float[fragments.Length];
        // Random keys shuffle the fragments: keys 0.7, 0.1 and 0.4 for A, B and C sort them to B,
        // C, A.
        for (int i = 0; i < keys.Length; i++) keys[i] = RandomSource.Value;
        // Sorting a copy leaves the support's own array in its order.
        var order = (Rigidbody[])fragments.Clone();
        Array.Sort(keys, order);
        foreach (var fragment in order)
        {
            await Wait.Seconds(RandomSource.Range(MinCrumbleStep, MaxCrumbleStep), token);
            // Looked at after the wait, so a cancel that came during it lets no further fragment
            // loose.
            if (token.IsCancellationRequested) return;
            if (fragment.IsAlive()) fragment.IsKinematic = false;
        }
    }

    void DropParts()
    {
        if (_towerTankPartsProvider is null) return;
        // The direction is not normalised, so its length scales the push as well. The defaults
        // give (0, -5, 0) for each part.
        var impulse = _forceDirection * _tankPartsForce;
        foreach (var part in _towerTankPartsProvider.Components)
        {
            if (!part.IsAlive()) continue;
            // Must come before the force, because a kinematic body does not respond to one.
            part.IsKinematic = false;
            part.AddForce(impulse, ForceMode.Impulse);
        }
    }
}
