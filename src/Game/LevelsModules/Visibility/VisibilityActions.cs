using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>The delayed switches' wait: on the level's token, so a switch never reaches the next level's objects.</summary>
static class LevelWait
{
    // A zero delay still waits for the next update step, never acting inside the invocation.
    public static Task Seconds(float delay, LevelExecutionData data) =>
        Wait.Seconds(delay, data.CancellationTokenSource?.Token ?? CancellationToken.None);
}

/// <summary>Switches the object of a level reference on or off after a delay.</summary>
[Serializable]
public class SetActiveGameObjectAction : ILevelAction
{
    [SerializeField] string _targetId = "";
    [SerializeField] bool _setActive;
    [SerializeField] float _delay;

    [NonSerialized] Transform? _target;

    public SetActiveGameObjectAction() { }

    public SetActiveGameObjectAction(string targetId, bool setActive, float delay = 0f)
    {
        _targetId = targetId;
        _setActive = setActive;
        _delay = delay;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        if (!executionData.TryGetLevelReference<Transform>(_targetId, out var target) || !target.IsAlive()) return;
        _target = target;
        SetActive(executionData).Forget();
    }

    // The target kept when the wait ends: a second invocation during the wait retargets this one too.
    async Task SetActive(LevelExecutionData executionData)
    {
        await LevelWait.Seconds(_delay, executionData);
        if (_target.IsAlive()) _target!.GameObject.SetActive(_setActive);
    }
}

/// <summary>Switches every object of a level reference array on or off after a delay.</summary>
[Serializable]
public class SetActiveListObjectAction : ILevelAction
{
    [SerializeField] string _targetListId = "";
    [SerializeField] bool _setActive;
    [SerializeField] float _delay;

    [NonSerialized] Transform[]? _targets;

    public SetActiveListObjectAction() { }

    public SetActiveListObjectAction(string targetListId, bool setActive, float delay = 0f)
    {
        _targetListId = targetListId;
        _setActive = setActive;
        _delay = delay;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        if (!executionData.TryGetLevelReferencesArray<Transform>(_targetListId, out var targets) || targets is null) return;
        _targets = targets;
        SetActive(executionData).Forget();
    }

    async Task SetActive(LevelExecutionData executionData)
    {
        await LevelWait.Seconds(_delay, executionData);
        var targets = _targets;
        if (targets is null) return;
        foreach (var target in targets)
            if (target.IsAlive()) target.GameObject.SetActive(_setActive);
    }
}

/// <summary>Switches the object the player last interacted with on or off.</summary>
[Serializable]
public class SetActiveSelectedObjectAction : ILevelAction
{
    [SerializeField] bool _isActive;

    public SetActiveSelectedObjectAction() { }

    public SetActiveSelectedObjectAction(bool isActive) { _isActive = isActive; }

    public void Invoke(LevelExecutionData executionData)
    {
        if (executionData.TryGetLastInteraction(out var interaction) && interaction?.Collider is { } collider && collider.IsAlive())
            collider.GameObject.SetActive(_isActive);
    }
}

/// <summary>Enables or disables the mesh renderer of a level reference.</summary>
[Serializable]
public class SetRendererEnabledAction : ILevelAction
{
    [SerializeField] string _targetId = "";
    [SerializeField] bool _setEnabled;

    [NonSerialized] MeshRenderer? _target;

    public SetRendererEnabledAction() { }

    public SetRendererEnabledAction(string targetId, bool setEnabled)
    {
        _targetId = targetId;
        _setEnabled = setEnabled;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        if (!executionData.TryGetLevelReference(_targetId, out _target) || !_target.IsAlive()) return;
        _target!.Enabled = _setEnabled;
    }
}

/// <summary>
/// Recolours the shared material of a level reference's mesh renderer, so every user of the material changes. The
/// material is a content asset shared with later runs of the level (and other levels), so the colour it had comes
/// back at release.
/// </summary>
[Serializable]
public class SetRendererColorAction : ILevelAction, ILevelReleasable
{
    [SerializeField] string _targetId = "";
    [SerializeField] Color _color;

    [NonSerialized] MeshRenderer? _target;
    [NonSerialized] Material? _tinted;
    [NonSerialized] Color _originalColor;

    public SetRendererColorAction() { }

    public SetRendererColorAction(string targetId, Color color)
    {
        _targetId = targetId;
        _color = color;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        if (!executionData.TryGetLevelReference(_targetId, out _target) || !_target.IsAlive()) return;
        var material = _target!.SharedMaterial;
        if (material is null) return;
        if (!ReferenceEquals(material, _tinted))
        {
            Release();
            _tinted = material;
            _originalColor = material.Color;
        }
        material.Color = _color;
    }

    public void Release()
    {
        if (_tinted is not null) _tinted.Color = _originalColor;
        _tinted = null;
    }
}

/// <summary>Does nothing; a marker level data may carry.</summary>
[Serializable]
public class DebugAction : ILevelAction
{
    [SerializeField] bool _isActive = true;
    [SerializeField] string _message = "Debug action";

    public bool IsActive => _isActive;
    public string Message => _message;

    public void Invoke(LevelExecutionData executionData) { }
}
