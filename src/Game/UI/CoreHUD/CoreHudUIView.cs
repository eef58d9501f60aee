using System.Globalization;
using Engine;
using Engine.UI;
using Quillfen.UI;
using R3;
using VuvIrer.CoreSystems;

namespace VuvIrer.UI;

/// <summary>The in-level HUD: the running level's number and the restart and settings buttons.</summary>
public class CoreHudUIView : UIView<CoreHudUIViewModel>, IInjectable
{
    const string LevelFormat = "Level {0}";

    [SerializeField] internal Text? _levelText = null;
    [SerializeField] internal Button? _restartButton = null;
    [SerializeField] internal Button? _settingsButton = null;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IDisposable? _subscription;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        // The property reports its current value at once, so the text is right from the first frame.
        if (_levelExecutionCoreSystem is not null)
            _subscription = _levelExecutionCoreSystem.ExecutionData.Subscribe(OnChangeExecutionData);
        _restartButton?.OnClick.AddListener(OnClickRestart);
        _settingsButton?.OnClick.AddListener(OnClickSettings);
        return Task.CompletedTask;
    }

    protected override Task OnCloseAsync(CancellationToken cancellationToken)
    {
        _subscription?.Dispose();
        _subscription = null;
        _restartButton?.OnClick.RemoveListener(OnClickRestart);
        _settingsButton?.OnClick.RemoveListener(OnClickSettings);
        return Task.CompletedTask;
    }

    public override void OnDestroy()
    {
        // A view destroyed with its scene never closes; the level loop outlives it.
        _subscription?.Dispose();
        _subscription = null;
        base.OnDestroy();
    }

    void OnChangeExecutionData(LevelExecutionData? executionData)
    {
        if (!_levelText.IsAlive()) return;
        // Between two levels there is no number: the label keeps only its prefix.
        _levelText!.Value = executionData is null
            ? string.Format(CultureInfo.InvariantCulture, LevelFormat, "")
            : string.Format(CultureInfo.InvariantCulture, LevelFormat, executionData.LevelIndex + 1);
    }

    void OnClickRestart() => DerivedModel?.OnClickRestart?.Invoke();

    void OnClickSettings() => DerivedModel?.OnClickSettings?.Invoke();
}
