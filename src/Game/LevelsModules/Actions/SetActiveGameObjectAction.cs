using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Switches the object of a transform level reference on or off after a delay (never inside the call).</summary>
[Serializable]
public class SetActiveGameObjectAction : ILevelAction
{
    [SerializeField] string? _targetId;
    [SerializeField] bool _setActive;
    [SerializeField] float _delay;

    [NonSerialized] Transform? _target;

    public SetActiveGameObjectAction() { }

    public SetActiveGameObjectAction(string? targetId, bool setActive, float delay = 0f)
    {
        _targetId = targetId;
        _setActive = setActive;
        _delay = delay;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        if (_targetId is null || !executionData.TryGetLevelReference<Transform>(_targetId, out var target) || target is null) return;
        _target = target;
        SetActive().Forget();
    }

    // No token: the switch lands even after the level ends, on the target kept when the wait ends.
    async Task SetActive()
    {
        await Wait.Seconds(_delay);
        if (_target.IsAlive()) _target!.GameObject.SetActive(_setActive);
    }
}
