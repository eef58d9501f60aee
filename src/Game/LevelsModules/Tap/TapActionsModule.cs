/*
 * Connects a list of level actions to the running level's interaction event. Initialize prepares
 * the actions with that level's data and then subscribes; each interaction runs the whole list
 * through LevelActionsPass, and in single-click mode the handler then removes itself. Release
 * releases the actions and drops any remaining subscription. Construct and a published level must
 * both come before Initialize, which otherwise logs an error and subscribes to nothing.
 */
using Engine;
using Engine.DI;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Invokes its actions when the running level records an interaction: the first one, or every one.</summary>
[Serializable]
public class TapActionsModule : ILevelModule, ILevelActionsContainer
{
    const string Owner = "a tap-actions module";

    [SerializeField] bool _isMultipleClick;
    [SerializeReference] ILevelAction[] _actions = Array.Empty<ILevelAction>();

    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    /// <summary>
    /// Non-null only while the handler is attached, which makes Unsubscribe harmless to call
    /// repeatedly.
    /// </summary>
    [NonSerialized] LevelExecutionData? _subscribedLevel;
    [NonSerialized] Action<string, InteractionData?>? _interactionHandler;

    public TapActionsModule() { }

    public TapActionsModule(bool isMultipleClick, params ILevelAction[] actions)
    {
        _isMultipleClick = isMultipleClick;
        _actions = actions ?? Array.Empty<ILevelAction>();
    }

    public ILevelAction[] Actions => _actions;

    public void Construct(DiContainer diContainer, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _diContainer = diContainer;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        _actions ??= Array.Empty<ILevelAction>();
        var executionData = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        if (executionData is null)
        {
            Log.Error("TapActionsModule started without a running level");
            return;
        }
        LevelActionsPass.Initialize(_actions, executionData.ModulesInitializationData, Owner);
        // Drops a subscription left by an earlier Initialize, so one interaction does not run the
        // actions twice.
        Unsubscribe();
        _interactionHandler ??= OnInteraction;
        executionData.OnInteractionEvent += _interactionHandler;
        _subscribedLevel = executionData;
    }

    public void Release()
    {
        var executionData = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        // The actions get the data of the level current at this moment, while Unsubscribe below
        // works on the remembered one and so runs even when no level is current.
        if (executionData is not null) LevelActionsPass.Release(_actions, executionData.ModulesInitializationData, Owner);
        Unsubscribe();
    }

    void OnInteraction(string key, InteractionData? interaction)
    {
        LevelActionsPass.Invoke(_actions, _levelExecutionCoreSystem, Owner);
        // Comes after the actions, so the first interaction has run the full list before listening
        // ends.
        if (!_isMultipleClick) Unsubscribe();
    }

    // The level the handler was added to, so the handler leaves that level even after a newer one is published.
    void Unsubscribe()
    {
        if (_subscribedLevel is not null && _interactionHandler is not null) _subscribedLevel.OnInteractionEvent -= _interactionHandler;
        _subscribedLevel = null;
    }
}
