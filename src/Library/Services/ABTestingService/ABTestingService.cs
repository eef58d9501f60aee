using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Utility;

namespace Quillfen.Services;

public interface IABTestingService : IService, IInitializable
{
    string Group { get; }

    /// <summary>
    /// Raised once, one frame after the start, when the group is known. A handler added after that is called at
    /// once, so a listener that started late still hears it.
    /// </summary>
    Action? OnGroupAssigned { get; set; }

    void SetGroup(string group);
}

/// <summary>
/// Holds the player's AB-test group, a text in the preference store ("AbTest1"; empty on a fresh install), and
/// announces shortly after start that it is known. It never draws a group itself.
/// </summary>
[Serializable]
public class ABTestingService : Initializable, IABTestingService
{
    public const string AB_TEST1_KEY = "AbTest1";
    static readonly string[] ContextIds = { "Core", "Menu" };

    /// <summary>The group used in the editor when none is stored (the desktop build is never the editor).</summary>
    [SerializeField] string _defaultExecutingGroup = "";

    [Inject, NonSerialized] ISceneContextsService? _contextsService = null;
    [NonSerialized] string? _executingGroup;
    [NonSerialized] Action? _onGroupAssigned;
    [NonSerialized] bool _announced;
    [NonSerialized] SceneContext? _coreContext;

    public string Group => _executingGroup ?? "";

    internal SceneContext? CoreContext => _coreContext;

    public Action? OnGroupAssigned
    {
        get => _onGroupAssigned;
        set
        {
            var before = _onGroupAssigned;
            _onGroupAssigned = value;
            if (_announced && Added(before, value) is { } added) added();
        }
    }

    /// <summary>The handlers <paramref name="after"/> holds beyond <paramref name="before"/> when it extends it; none otherwise.</summary>
    static Action? Added(Action? before, Action? after)
    {
        if (after is null) return null;
        if (before is null) return after;
        var b = before.GetInvocationList();
        var a = after.GetInvocationList();
        if (a.Length <= b.Length) return null;
        for (int i = 0; i < b.Length; i++)
            if (!Equals(a[i], b[i])) return null;
        Action? added = null;
        for (int i = b.Length; i < a.Length; i++) added += (Action)a[i];
        return added;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        GetAbGroup();
        if (_contextsService is not null) _contextsService.OnSceneContextInstalled += SceneContextsService_OnSceneContextInstalled;
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        // Always: the subscription was made at start whether or not a context came.
        if (_contextsService is not null) _contextsService.OnSceneContextInstalled -= SceneContextsService_OnSceneContextInstalled;
        _coreContext = null;
    }

    void GetAbGroup()
    {
        var group = GetABGroupFromPrefs();
        if (group.Length == 0 && IsEditor) group = _defaultExecutingGroup ?? "";
        _executingGroup = group;
        PreferencesUtility.SetStringFast(AB_TEST1_KEY, group);
        SetupABTest();
    }

    static bool IsEditor => false;

    static string GetABGroupFromPrefs() => PreferencesUtility.GetString(AB_TEST1_KEY, "");

    void SetupABTest() => Tweens.DelayedCall(0f, Announce, ignoreTimeScale: true);

    void Announce()
    {
        if (_announced) return;
        _announced = true;
        _onGroupAssigned?.Invoke();
    }

    public void SetGroup(string group)
    {
        _executingGroup = group ?? "";
        PreferencesUtility.SetStringFast(AB_TEST1_KEY, _executingGroup);
    }

    void SceneContextsService_OnSceneContextInstalled(string contextId, SceneContext sceneContext)
    {
        if (Array.IndexOf(ContextIds, contextId) >= 0) _coreContext = sceneContext;
    }
}
