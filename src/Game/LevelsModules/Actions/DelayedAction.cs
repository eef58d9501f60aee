/*
 * Wraps another level action and runs it once a delay has passed. Construct supplies the level
 * system that Initialize and Release use to find the data they forward to the nested action.
 * Invoke starts the wait and then hands Cancel to the cancel data, so that rule can stop the
 * pending call.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Invokes one nested action after a delay; its cancel rule drops a pending invocation.</summary>
[Serializable]
public class DelayedAction : ILevelAction, ILevelInitializable, ILevelReleasable, ILevelActionsContainer
{
    [SerializeField] float _delay = 3f;
    [SerializeReference] ILevelAction? _action;
    [SerializeField] CancelData _cancelData = new();

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] Action? _cancelHandler;

    public DelayedAction() { }

    public DelayedAction(float delay, ILevelAction? action, CancelData? cancelData = null)
    {
        _delay = delay;
        _action = action;
        _cancelData = cancelData ?? new CancelData();
    }

    /// <summary>
    /// Builds a new array on each read, so writing to it does not replace the nested action.
    /// </summary>
    public ILevelAction[] Actions => new[] { _action! };

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        if (_action is null) return;
        var data = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        // With no running level there is no data to pass on, so the nested action is left
        // uninitialized.
        if (data is null) return;
        _action.Initialize(data.ModulesInitializationData);
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        var levelToken = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
        // Linking lets the wait end either through the level's token or through Cancel, without
        // Cancel touching the level's own source.
        var source = CancellationTokenSource.CreateLinkedTokenSource(levelToken);
        _cancellationTokenSource = source;
        var action = _action;
        if (action is not null)
            AsyncTaskUtility.ExecuteAfterSeconds(_delay, () => action.Invoke(executionData), source.Token).Forget();
        _cancelData ??= new CancelData();
        // The delegate is created once and reused, so repeated invocations hand over the same
        // instance.
        _cancelData.Initialize(_cancelHandler ??= Cancel);
    }

    public void Cancel()
    {
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
    }

    public void Release()
    {
        // The finally block releases the nested action even if releasing the cancel data throws.
        try { _cancelData?.Release(); }
        finally
        {
            if (_action is not null)
            {
                var data = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
                if (data is not null) _action.Release(data.ModulesInitializationData);
            }
        }
    }
}
