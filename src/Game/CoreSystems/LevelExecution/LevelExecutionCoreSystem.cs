using System.Globalization;
using Engine;
using Engine.DI;
using Quillfen;
using Quillfen.Game;
using Quillfen.Service;
using Quillfen.Services;
using Quillfen.Utility;
using R3;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.CoreSystems;

/// <summary>
/// The level loop: builds the level at an index of the play order, turns dismembered ragdolls into passed ghosts,
/// completes and saves a level once every ragdoll has passed, hands over to the fatality and the interstitial and
/// starts the next level; restarts on request and reconciles saved progress with a grown level list.
/// </summary>
[Serializable]
public class LevelExecutionCoreSystem : Initializable, ILevelExecutionCoreSystem
{
    /// <summary>The list length assumed for players whose progress predates "MaxLevels".</summary>
    public const int LevelStartNew = 105;

    [SerializeField] RagdollsInstantiateSettings? _ragdollInstantiateSettings;
    [SerializeField] bool _saveProgressToPreferences = true;
    [SerializeField] LevelsExecutionScenario? _executionScenario;
    [SerializeField] Material? _backgroundMaterial;
    [SerializeField] GameStartSettings? _gameStartSettings;
    [SerializeField] float _delayAfterDismember = 3f;

    // Made with the object, so systems that subscribe in their own start never find it missing, whatever their order.
    [NonSerialized] readonly ReactiveProperty<LevelExecutionData?> _executionData = new(null);

    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] IAdsService? _adsService;
    [NonSerialized] IProgressService? _progressService;
    [NonSerialized] ICoreSceneReferences? _coreSceneReferences;
    [NonSerialized] INetworkService? _networkService;
    [NonSerialized] IFatalityCoreSystem? _fatalityCoreSystem;
    [NonSerialized] ITicksContainer? _ticksContainer;
    [NonSerialized] bool _isShowRewardedAds;
    [NonSerialized] bool _completed;
    [NonSerialized] int _lastLevelIndex;
    [NonSerialized] HashSet<LevelSettings>? _skipped;
    [NonSerialized] bool _reportedNoLevel;
    [NonSerialized] Action<string>? _showedReward;
    [NonSerialized] Action? _processLevelChange;
    [NonSerialized] Action<RagdollStateMessageData>? _onRagdollState;

    public LevelExecutionCoreSystem() { }

    /// <summary>For code-made installers, tests and benchmarks; content files set the same fields.</summary>
    public LevelExecutionCoreSystem(LevelsExecutionScenario? executionScenario, RagdollsInstantiateSettings? ragdollInstantiateSettings,
        Material? backgroundMaterial, GameStartSettings? gameStartSettings, float delayAfterDismember = 3f, bool saveProgressToPreferences = true)
    {
        _executionScenario = executionScenario;
        _ragdollInstantiateSettings = ragdollInstantiateSettings;
        _backgroundMaterial = backgroundMaterial;
        _gameStartSettings = gameStartSettings;
        _delayAfterDismember = delayAfterDismember;
        _saveProgressToPreferences = saveProgressToPreferences;
    }

    public event Action<LevelExecutionData>? OnLevelStarted;
    public event Action<LevelEndReason>? OnLevelCompleted;
    public event Action<int>? OnCycleCompleted;

    public ReadOnlyReactiveProperty<LevelExecutionData?> ExecutionData => _executionData;

    public LevelSettings[] Levels => _executionScenario?.GetAllLevelsSorted ?? Array.Empty<LevelSettings>();

    public float DelayAfterDismember => _delayAfterDismember;

    public void Construct(DiContainer diContainer, IAdsService adsService, IProgressService progressService,
        ICoreSceneReferences coreSceneReferences, INetworkService networkService, IFatalityCoreSystem fatalityCoreSystem,
        ITicksContainer ticksContainer)
    {
        _diContainer = diContainer;
        _adsService = adsService;
        _progressService = progressService;
        _coreSceneReferences = coreSceneReferences;
        _networkService = networkService;
        _fatalityCoreSystem = fatalityCoreSystem;
        _ticksContainer = ticksContainer;
        // Remote configuration has replaced the sort orders by now.
        if (_executionScenario is null) Log.Error($"{nameof(LevelExecutionCoreSystem)} has no {nameof(LevelsExecutionScenario)}");
        else _executionScenario.SortLevels();
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _executionData.Value = null;
        if (_adsService is not null)
        {
            _showedReward ??= ShowedReward;
            _adsService.OnAdReceivedRewardEvent += _showedReward;
        }
        if (_fatalityCoreSystem is not null)
        {
            _processLevelChange ??= ProcessLevelChange;
            _fatalityCoreSystem.OnEndFatality += _processLevelChange;
        }
        _onRagdollState ??= OnRagdollStateMessage;
        MessagesUtility.Subscribe(MessageType.RagdollState, _onRagdollState);
        MigrateProgress();
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        ReleaseCurrentLevel();
        if (_fatalityCoreSystem is not null && _processLevelChange is not null) _fatalityCoreSystem.OnEndFatality -= _processLevelChange;
        if (_adsService is not null && _showedReward is not null) _adsService.OnAdReceivedRewardEvent -= _showedReward;
        _executionScenario?.UnsortLevels();
        if (_onRagdollState is not null) MessagesUtility.Unsubscribe(MessageType.RagdollState, _onRagdollState);
    }

    /// <summary>A player who had finished a shorter list continues at the first level added since.</summary>
    void MigrateProgress()
    {
        var progress = _progressService;
        if (progress is null || progress.GetCyclesProgress() < 1) return;
        if (progress.GetMaxLevelsCount() == 0) progress.SetMaxLevelsCount(LevelStartNew);
        int max = progress.GetMaxLevelsCount();
        int count = Levels.Length;
        if (max < count)
        {
            progress.SetMaxLevelsCount(count);
            progress.SetLevelProgress(count - Math.Abs(max - count));
        }
    }

    public void ShowedReward(string adType)
    {
        if (adType == nameof(AdPlacement.Fatality)) _isShowRewardedAds = true;
    }

    public void StartLevel(int levelIndex)
    {
        var levels = Levels;
        if (levelIndex < 0 || levelIndex >= levels.Length)
        {
            if (levels.Length == 0)
            {
                // Once: every later start would only repeat it.
                if (!_reportedNoLevel) Log.Error("Error starting level");
                _reportedNoLevel = true;
                return;
            }
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "No level with index {0}, start from 0", levelIndex));
            levelIndex = 0;
        }
        int playable = NextPlayable(levels, levelIndex);
        if (playable < 0)
        {
            // Once: every later start would only repeat it.
            if (!_reportedNoLevel) Log.Error("Error starting level: no level of the list has a level view");
            _reportedNoLevel = true;
            return;
        }
        StartLevel(levels[playable], playable);
    }

    /// <summary>
    /// The first level from <paramref name="from"/> on, wrapping once, that can be built; a level whose view did not
    /// load (a broken view file) is passed over as a level whose settings did not load is, each logged once.
    /// </summary>
    int NextPlayable(LevelSettings[] levels, int from)
    {
        for (int n = 0; n < levels.Length; n++)
        {
            int i = (from + n) % levels.Length;
            if (IsPlayable(levels[i])) return i;
            if ((_skipped ??= new HashSet<LevelSettings>(ReferenceEqualityComparer.Instance)).Add(levels[i]))
                Log.Error($"Level {levels[i].Id} has no level view (its view file did not load); it is skipped");
        }
        return -1;
    }

    static bool IsPlayable(LevelSettings level) => level.LevelViewPrefab.IsAlive();

    public void StartLevel(LevelSettings? level, int levelIndex)
    {
        if (level is null) return;
        _isShowRewardedAds = false;
        ReleaseCurrentLevel();
        _completed = false;
        _lastLevelIndex = levelIndex;

        var view = InstantiateLevel(level);
        if (view is null) return;

        string mainId = RagdollInstantiateUtility.DEFAULT_RAGDOLL_ID.ToString();
        Dictionary<string, RagdollRuntimeData> ragdolls;
        if (_ragdollInstantiateSettings is null)
        {
            Log.Error($"{nameof(LevelExecutionCoreSystem)} has no {nameof(RagdollsInstantiateSettings)}: the level starts without ragdolls");
            ragdolls = new Dictionary<string, RagdollRuntimeData>();
        }
        else (mainId, ragdolls) = RagdollInstantiateUtility.InstantiateRagdolls(level, view, _ragdollInstantiateSettings);

        var record = new LevelExecutionData(level, view, levelIndex, mainId, ragdolls, _backgroundMaterial);
        _executionData.Value = record;
        try
        {
            _diContainer?.Inject(record);
            record.Initialize();
        }
        catch (Exception e)
        {
            // The level stays up with what did start; the loop itself must survive a broken level.
            Log.Exception(e, "Error starting level " + level.Id);
        }
        MessagesUtility.Invoke(MessageType.StartLevel, new StartLevelMessageData(record));
        OnLevelStarted?.Invoke(record);
        // Outside watchers (a run's log file) learn here that a level is being played.
        Log.Info(string.Format(CultureInfo.InvariantCulture, "level started: {0} (index {1})", level.Id, levelIndex));
    }

    LevelView? InstantiateLevel(LevelSettings level)
    {
        var template = level.LevelViewPrefab;
        if (!template.IsAlive())
        {
            Log.Error($"Error starting level {level.Id}: it has no level view");
            return null;
        }
        var parent = _coreSceneReferences?.LevelsParent;
        if (!parent.IsAlive())
        {
            Log.Error("The core scene has no levels parent; the level view is created at the scene root");
            parent = null;
        }
        var view = EngineObject.Instantiate(template!, template!.Transform.Position, template.Transform.Rotation, parent);
        view.GameObject.SetActive(true);
        return view;
    }

    public void ReleaseCurrentLevel()
    {
        var record = _executionData.Value;
        if (record is null) return;
        try
        {
            record.Release();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Error releasing level " + record.LevelSettings?.Id);
        }
        if (record.LevelView.IsAlive())
        {
            // Inactive at once, so nothing of the old level runs for the rest of the frame; gone at its end.
            var go = record.LevelView!.GameObject;
            go.SetActive(false);
            EngineObject.Destroy(go);
        }
        _executionData.Value = null;
    }

    void OnRagdollStateMessage(RagdollStateMessageData messageData)
    {
        var record = _executionData.Value;
        var ragdoll = messageData?.RuntimeData;
        if (record is null || ragdoll is null || !Contains(record, ragdoll)) return;
        switch (ragdoll.State)
        {
            case RagdollState.Dismembered:
                var token = record.CancellationTokenSource?.Token ?? CancellationToken.None;
                AsyncTaskUtility.ExecuteAfterSeconds(_delayAfterDismember, () =>
                {
                    // A repeated Dismembered sends a second delay; the ragdoll passes once.
                    if (ragdoll.State == RagdollState.Dismembered) ragdoll.ApplyGhostPassedState();
                }, token).Forget();
                break;
            case RagdollState.GhostPassed:
                if (!_completed && AllInState(record, RagdollState.GhostPassed, RagdollState.GhostPassed)) CompleteCurrentLevel();
                break;
        }
    }

    static bool Contains(LevelExecutionData record, RagdollRuntimeData ragdoll)
    {
        foreach (var r in record.RagdollDict.Values)
            if (ReferenceEquals(r, ragdoll)) return true;
        return false;
    }

    static bool AllInState(LevelExecutionData record, RagdollState a, RagdollState b)
    {
        foreach (var r in record.RagdollDict.Values)
            if (r.State != a && r.State != b) return false;
        return true;
    }

    void CompleteCurrentLevel()
    {
        var record = _executionData.Value;
        if (record is null) return;
        _completed = true;
        int index = GetCurrentLevelIndex();
        var levels = Levels;
        int count = levels.Length;
        // The list is finished when no level after this one can be played (broken ones at its end are passed over).
        bool cycleDone = _progressService is not null;
        for (int i = index + 1; i < count && cycleDone; i++) cycleDone = !IsPlayable(levels[i]);
        int cycles = 0;
        if (cycleDone)
        {
            // The level count, the cycle and the list length go to the file in one save, so a kill never keeps a
            // finished list's level count without its cycle. Counted here, not inside the event's invocation,
            // which runs only when someone listens.
            cycles = _progressService!.CompleteCycle(_saveProgressToPreferences ? index + 1 : null, count);
        }
        else if (_saveProgressToPreferences) _progressService?.SetLevelProgress(index + 1);
        OnLevelCompleted?.Invoke(LevelEndReason.Win);
        if (cycleDone) OnCycleCompleted?.Invoke(cycles);
        MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData());

        if (_networkService is null || _networkService.HasConnection)
        {
            LevelChangeStep(record);
            return;
        }
        var wait = _networkService.WaitNetworkAsync(Application.ExitCancellationToken, withUI: true);
        AsyncTaskUtility.ExecuteAfter(wait, () => LevelChangeStep(record)).Forget();
    }

    void LevelChangeStep(LevelExecutionData record)
    {
        // Another level started while the network was away: the change belongs to a level that is gone.
        if (!ReferenceEquals(_executionData.Value, record)) return;
        int number = _progressService?.GetLevelProgress() ?? 0;
        if (_fatalityCoreSystem is not null && _fatalityCoreSystem.CheckNeedFatality(number)) _fatalityCoreSystem.StartFatality();
        else ProcessLevelChange();
    }

    public void ProcessLevelChange()
    {
        var record = _executionData.Value;
        if (record is null) return;
        if (_gameStartSettings is { Debug: true } debug)
        {
            if (debug.AutoRestartLevel)
            {
                foreach (var ragdoll in record.RagdollDict.Values) ragdoll.ApplyAnimationState();
                RestartLevel();
                return;
            }
            if (debug.SkipInters || _adsService is null || _adsService.AdsDisabled)
            {
                StartNextLevel();
                return;
            }
        }
        if (_isShowRewardedAds || _adsService is null)
        {
            StartNextLevel();
            return;
        }
        _adsService.ShowInterstitial(record.LevelIndex, () =>
        {
            if (ReferenceEquals(_executionData.Value, record)) StartNextLevel();
        });
    }

    public void StartNextLevel()
    {
        int count = Levels.Length;
        int next = GetCurrentLevelIndex() + 1;
        StartLevel(next >= count ? 0 : next);
    }

    public void RestartLevel()
    {
        var record = _executionData.Value;
        if (record is null || AllInState(record, RagdollState.Dismembered, RagdollState.GhostPassed)) return;
        OnLevelCompleted?.Invoke(LevelEndReason.Retry);
        StartLevel(record.LevelIndex);
    }

    /// <summary>
    /// The running level's own index while it is at that place of the list (a level listed twice keeps the place
    /// it was started at); otherwise its first place, 0 when it is not listed; the last started index between levels.
    /// </summary>
    public int GetCurrentLevelIndex()
    {
        var record = _executionData.Value;
        if (record is null) return _lastLevelIndex;
        var levels = Levels;
        if (record.LevelIndex >= 0 && record.LevelIndex < levels.Length && ReferenceEquals(levels[record.LevelIndex], record.LevelSettings))
            return record.LevelIndex;
        int index = record.LevelSettings is null ? -1 : Array.IndexOf(levels, record.LevelSettings);
        return index < 0 ? 0 : index;
    }
}
