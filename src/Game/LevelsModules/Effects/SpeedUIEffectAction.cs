using Engine;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.UI;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Shows the full-screen speed overlay until its cancel rule closes it (by default at the level's end).</summary>
[Serializable]
public class SpeedUIEffectAction : ILevelAction, ILevelReleasable
{
    [SerializeField] SpeedEffectUIView? _prefab;
    [SerializeField] CancelData _cancelData = new();

    [NonSerialized] IUIService? _uiService;
    [NonSerialized] SpeedEffectUIViewModel? _model;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] Action? _cancel;

    public SpeedUIEffectAction() { }

    public SpeedUIEffectAction(SpeedEffectUIView prefab, CancelData? cancelData = null)
    {
        _prefab = prefab;
        _cancelData = cancelData ?? new CancelData();
    }

    public void Construct(IUIService uiService) => _uiService = uiService;

    public void Invoke(LevelExecutionData executionData)
    {
        // The service keeps one view per model type: a second model would get no view, and the open one would
        // lose the model its close needs and stay up for good.
        if (_model is not null) return;
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_cancel ??= Cancel);
        _cancellationTokenSource = executionData?.CancellationTokenSource;
        var model = new SpeedEffectUIViewModel();
        _model = model;
        _uiService?.OpenViewAsync(_prefab, model, _cancellationTokenSource?.Token ?? CancellationToken.None, tryUseFade: true, asPopup: false).Forget();
    }

    public void Cancel()
    {
        var model = _model;
        if (model is null) return;
        _model = null;
        // The level's token is already cancelled at its end; the close must still run then.
        _uiService?.CloseViewAsync(model, CancellationToken.None, tryUseFade: true).Forget();
    }

    public void Release() => _cancelData?.Release();
}
