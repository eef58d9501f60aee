using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Plays the particle system of a level reference after a delay.</summary>
[Serializable]
public class PlayParticleSystemAction : ILevelAction
{
    [SerializeField] string _targetId = "";
    [SerializeField] float _delay;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

    public PlayParticleSystemAction() { }

    public PlayParticleSystemAction(string targetId, float delay = 0f)
    {
        _targetId = targetId;
        _delay = delay;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        PlayParticle(executionData.CancellationTokenSource?.Token ?? CancellationToken.None).Forget();
    }

    // The wait takes the level's token: a play that outlives its level would light up the next level's effect
    // of the same name. A zero delay still waits for the next update step.
    async Task PlayParticle(CancellationToken token)
    {
        await Wait.Seconds(_delay, token);
        if (_levelExecutionCoreSystem is null) return;
        if (!_levelExecutionCoreSystem.TryGetLevelReference<Transform>(_targetId, out var target) || !target.IsAlive()) return;
        target!.GameObject.GetComponent<ParticleSystem>()?.Play();
    }
}
