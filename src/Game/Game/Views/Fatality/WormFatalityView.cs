using Engine;
using Engine.Animation;
using R3;

namespace VuvIrer.Game.View;

/// <summary>The ground rumbles, a giant worm bursts out under the ragdoll and swallows it; then the title and the end.</summary>
public class WormFatalityView : FatalityView
{

    [SerializeField] internal float _delayAnimation = 1f;
    [SerializeField] internal Animator? _animator = null;
    [SerializeField] internal List<ParticleSystem> _effects = new();
    [SerializeField] internal float _initialShakeDuration = 17f;
    [SerializeField] internal float _initialShakeInterval = 0.3f;
    [SerializeField] internal float _quickShakeDuration = 3f;
    [SerializeField] internal float _quickShakeInterval = 0.05f;
    [SerializeField] internal float _shakeStrength = 1f;
    [SerializeField] internal float _quickShakeStrength = 0.1f;
    [SerializeField] internal int _shakeVibrato = 10;
    [SerializeField] internal int _shakeRandomness = 90;
    [SerializeField] internal float _effectsDisableDelay = 12f;
    [SerializeField] internal float _ragdollKillDelay = 20f;
    [SerializeField] internal float _finalTitleShowDelay = 22f;
    [SerializeField] internal float _fatalityEndDelay = 25f;

    // The worm waits underground until its sequence starts.
    protected override void OnStart() => SetActive(_animator, false);

    protected override async Task PlayAsync(CancellationToken token)
    {
        if (!await WaitAsync(_delayAnimation, token)) return;
        StartMonster(_animator);
        ShakeAsync(token).Forget();
        After(_effectsDisableDelay, () =>
        {
            foreach (var effect in _effects) SetActive(effect, false);
        }, token);
        After(_ragdollKillDelay, () => OnRagdollKill.OnNext(true), token);
        After(_finalTitleShowDelay, ShowFinalTitle, token);
        After(_fatalityEndDelay, () => OnFatalityEnd.OnNext(Unit.Default), token);
    }

    // The long first phase is the weak rumble, the short second one the strong burst.
    async Task ShakeAsync(CancellationToken token)
    {
        if (!await ShakeLoopAsync(_initialShakeDuration, _quickShakeStrength, _initialShakeInterval, _shakeVibrato, _shakeRandomness, token)) return;
        await ShakeLoopAsync(_quickShakeDuration, _shakeStrength, _quickShakeInterval, _shakeVibrato, _shakeRandomness, token);
    }
}
