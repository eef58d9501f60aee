using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Plays the particle system on the object of a transform level reference after a delay.</summary>
[Serializable]
public class PlayParticleSystemAction : ILevelAction
{
    [SerializeField] string? _targetId;
    [SerializeField] float _delay;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

    public PlayParticleSystemAction() { }

    public PlayParticleSystemAction(string? targetId, float delay = 0f)
    {
        _targetId = targetId;
        _delay = delay;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        PlayParticle().Forget();
    }

    // The target is read from the level running when the wait ends.
    async Task PlayParticle()
    {
        await Wait.Seconds(_delay);
        if (_targetId is null || _levelExecutionCoreSystem is null) return;
        if (!_levelExecutionCoreSystem.TryGetLevelReference<Transform>(_targetId, out var target) || !target.IsAlive()) return;
        target!.GameObject.GetComponent<ParticleSystem>()?.Play();
    }
}
