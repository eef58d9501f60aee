/*
 * Starts and stops particle systems as level actions. PlayParticlesAction drives a system that
 * already exists and is found through its provider at each call. ParticlesEffectAction makes a new
 * instance per Invoke, remembers the latest, and hands CancelParticle to its cancel data, which
 * Release then releases. Both list their provider in Providers, and the entry may be null.
 */
using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Plays or stops a provider's particle system.</summary>
[Serializable]
public class PlayParticlesAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] IParticleSystemProvider? _particleSystemProvider;
    [SerializeField] bool _play;

    public PlayParticlesAction() { }

    public PlayParticlesAction(IParticleSystemProvider provider, bool play)
    {
        _particleSystemProvider = provider;
        _play = play;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _particleSystemProvider; } }

    /// <summary>
    /// A missing provider or a component that is not alive makes this a silent no-op.
    /// </summary>
    public void Invoke(LevelExecutionData executionData)
    {
        var system = _particleSystemProvider?.Component;
        if (!system.IsAlive()) return;
        if (_play) system!.Play();
        else system!.Stop();
    }
}

/// <summary>
/// Creates a particle effect from a template under a provider's point, placed, turned and scaled, and plays it; its
/// cancel rule stops the last one made (the instance stays with the level's objects).
/// </summary>
[Serializable]
public class ParticlesEffectAction : ILevelAction, IProvidersDependency, ILevelReleasable
{
    [SerializeField] ParticleSystem? _particleSystemPrefab;
    [SerializeReference] ITransformProvider? _containerPointProvider;
    [SerializeField] Vector3 _localPosition;
    [SerializeField] Vector3 _eulerAngles;
    [SerializeField] float _scaleMultiplier = 1f;
    [SerializeField] CancelData _cancelData = new();

    [NonSerialized] ParticleSystem? _particleSystem;
    [NonSerialized] Action? _cancel;

    public ParticlesEffectAction() { }

    public ParticlesEffectAction(ParticleSystem prefab, ITransformProvider container, Vector3 localPosition, Vector3 eulerAngles,
        float scaleMultiplier = 1f, CancelData? cancelData = null)
    {
        _particleSystemPrefab = prefab;
        _containerPointProvider = container;
        _localPosition = localPosition;
        _eulerAngles = eulerAngles;
        _scaleMultiplier = scaleMultiplier;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _containerPointProvider; } }

    /// <summary>The instance made by the last invocation.</summary>
    public ParticleSystem? Instance => _particleSystem;

    public void Invoke(LevelExecutionData executionData)
    {
        // Template and parent are both checked before anything is created, so a failed call leaves
        // no stray instance and keeps the previous one as the target of the cancel.
        if (!_particleSystemPrefab.IsAlive()) return;
        var parent = _containerPointProvider?.Component;
        if (!parent.IsAlive()) return;
        var instance = EngineObject.Instantiate(_particleSystemPrefab!, parent);
        // The copy is switched on explicitly, so the template itself may be kept inactive.
        instance.GameObject.SetActive(true);
        _particleSystem = instance;
        var t = instance.Transform;
        t.LocalPosition = _localPosition;
        // Set through the world angles, unlike the position above, so the parent's rotation shifts
        // where the effect sits but not the way it faces.
        t.EulerAngles = _eulerAngles;
        // Multiplies the scale the instance came with and does not replace it: a template scale of
        // 2 with a multiplier of 0.5 gives 1.
        t.LocalScale *= _scaleMultiplier;
        instance.Play();
        _cancelData ??= new CancelData();
        // Registered only after the new instance is stored and playing, so a cancel acts on this
        // one. The delegate is made once and reused by later calls.
        _cancelData.Initialize(_cancel ??= CancelParticle);
    }

    public void CancelParticle()
    {
        if (_particleSystem.IsAlive()) _particleSystem!.Stop();
    }

    public void Release() => _cancelData?.Release();
}
