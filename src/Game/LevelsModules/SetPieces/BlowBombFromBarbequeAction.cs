/*
 * Runs a timed heating sequence that ends in an explosion. Invoke looks up the fires and the
 * bomb's renderer and starts StartHeatingAsync, which lights the fires, starts the colour tween
 * and waits on a cancellable delay. If the delay runs out, StartExplosion swaps the objects and
 * sends the event; if Initialize or Release cancels it, the catch block kills the tween and calls
 * ResetState. The progress flag and the token source are shared by all these paths, so a change to
 * one has to respect the others.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A bomb on a grill: the fires come on and the bomb glows from its start colour to its end colour over the heating
/// time, then the explosion object comes on, the bomb goes and the grill's animator stops. Cancelled heating puts the
/// fires and the colour back and sends nothing.
/// </summary>
[Serializable]
public class BlowBombFromBarbequeAction : ILevelAction, ILevelInitializable, ILevelReleasable
{
    [SerializeField] string _barbequeFiresArrayId = "";
    [SerializeField] string _explosionId = "";
    [SerializeField] string _bombId = "";
    [SerializeField] string _barbequeAnimatorId = "";
    [SerializeField] string _bombMeshRendererId = "";
    [SerializeField] string _eventKey = "explosion";
    [SerializeField] float _heatingDuration = 3f;
    [SerializeField] float _fireScaleDuration = 0.5f;
    [SerializeField] Ease _fireScaleEase = Ease.Unset;
    [SerializeField] Vector3 _startScale = Vector3.Zero;
    [SerializeField] Vector3 _endScale = Vector3.Zero;
    [SerializeField] Color _startColor = new(1f, 1f, 1f, 1f);
    [SerializeField] Color _endColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// True from the start of the wait until the explosion step or a reset; Invoke ignores calls
    /// while it is set.
    /// </summary>
    [NonSerialized] bool _isBlowInProgress;
    [NonSerialized] CancellationTokenSource? _cts;
    [NonSerialized] Transform[]? _barbequeFires;
    [NonSerialized] Transform? _explosion;
    [NonSerialized] Transform? _bomb;
    [NonSerialized] Animator? _barbequeAnimator;
    [NonSerialized] MeshRenderer? _bombMeshRender;
    [NonSerialized] LevelExecutionData? _levelExecutionData;
    [NonSerialized] Tween? _colorTween;

    public BlowBombFromBarbequeAction() { }

    public BlowBombFromBarbequeAction(string firesArrayId, string explosionId, string bombId, string animatorId, string bombRendererId,
        float heatingDuration = 3f, string eventKey = "explosion")
    {
        _barbequeFiresArrayId = firesArrayId;
        _explosionId = explosionId;
        _bombId = bombId;
        _barbequeAnimatorId = animatorId;
        _bombMeshRendererId = bombRendererId;
        _heatingDuration = heatingDuration;
        _eventKey = eventKey;
    }

    public bool IsBlowInProgress => _isBlowInProgress;
    public float FireScaleDuration => _fireScaleDuration;
    public Ease FireScaleEase => _fireScaleEase;
    public Vector3 EndScale => _endScale;

    public void Initialize()
    {
        _isBlowInProgress = false;
        // Cancelling ends a wait left from an earlier run, whose own catch block then does the
        // clean-up.
        _cts?.Cancel();
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        if (_isBlowInProgress) return;
        // Both lookups come before any field is written, so a failed one leaves the previous
        // references in place. An empty array passes, and the bomb then heats with no fires.
        if (!executionData.TryGetLevelReferencesArray<Transform>(_barbequeFiresArrayId, out var fires) || fires is null) return;
        if (!executionData.TryGetLevelReference<MeshRenderer>(_bombMeshRendererId, out var renderer) || !renderer.IsAlive()) return;
        _barbequeFires = fires;
        _bombMeshRender = renderer;
        _levelExecutionData = executionData;
        // The method runs synchronously up to its first unfinished await, so the progress flag is
        // already set when control returns here and a second Invoke is refused.
        StartHeatingAsync().Forget();
    }

    public void Release()
    {
        _isBlowInProgress = false;
        _cts?.Cancel();
        ResetState();
    }

    async Task StartHeatingAsync()
    {
        foreach (var fire in _barbequeFires!)
            if (fire.IsAlive()) fire.GameObject.SetActive(true);
        // This is the shared material, so the colour change shows on whatever else uses it and has
        // to be undone on cancellation.
        var material = _bombMeshRender!.SharedMaterial;
        if (material is not null)
        {
            material.Color = _startColor;
            var startColor = _startColor;
            // The tween lasts as long as the wait below, so the end colour and the explosion fall
            // together. With the defaults, halfway at 1.5 seconds the colour is (1, 0.5, 0.5). The
            // callback captures local copies, so it does not depend on fields that a later Invoke
            // may replace.
            _colorTween = material.TweenColor(_endColor, _heatingDuration).SetEase(Ease.Linear).OnKill(() => material.Color = startColor);
        }
        _isBlowInProgress = true;
        _cts = new CancellationTokenSource();
        try
        {
            await Wait.Seconds(_heatingDuration, _cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The tween is killed before the reset so that it cannot write over the restored
            // colour.
            _colorTween?.Kill();
            _colorTween = null;
            ResetState();
            return;
        }
        StartExplosion();
    }

    void StartExplosion()
    {
        // Cleared before the lookups, so that a missing reference does not leave Invoke blocked.
        _isBlowInProgress = false;
        var data = _levelExecutionData;
        // All three references must be found before anything changes; if one is missing, no object
        // is switched and no event is sent.
        if (!data.TryGetLevelReference<Transform>(_explosionId, out _explosion) || !_explosion.IsAlive()) return;
        if (!data.TryGetLevelReference<Transform>(_bombId, out _bomb) || !_bomb.IsAlive()) return;
        if (!data.TryGetLevelReference<Animator>(_barbequeAnimatorId, out _barbequeAnimator) || !_barbequeAnimator.IsAlive()) return;
        _explosion!.GameObject.SetActive(true);
        _bomb!.GameObject.SetActive(false);
        _barbequeAnimator!.Enabled = false;
        MessagesUtility.InvokeEvent(_eventKey);
    }

    void ResetState()
    {
        _isBlowInProgress = false;
        var cts = _cts;
        if (cts is not null)
        {
            cts.Cancel();
            // Cancel can run the waiting method's catch block at once, and that calls ResetState
            // again and clears _cts. The field is therefore read anew here, and the outer call
            // skips a source the inner one has already disposed.
            if (_cts is not null) cts.Dispose();
            _cts = null;
        }
        if (_barbequeFires is not null)
            foreach (var fire in _barbequeFires)
            {
                if (!fire.IsAlive()) continue;
                fire.LocalScale = _startScale;
                fire.GameObject.SetActive(false);
            }
        // Needed even though killing the tween restores the colour, because Release can come here
        // without a kill.
        if (_bombMeshRender.IsAlive() && _bombMeshRender!.SharedMaterial is { } material) material.Color = _startColor;
    }
}
