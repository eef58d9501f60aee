/*
 * Level actions that change what the player sees: objects' active flags, renderers' enabled flags,
 * sprite colours and the outline look, plus one that blocks input. Serialized fields or a
 * constructor give the target and the wanted state, and Invoke looks the target up afresh on each
 * call, through a provider or the level's execution data. A missing target is skipped silently.
 * Actions built on a provider also list it through Providers. Those whose effect outlasts the call
 * have a Release as well, and the outline and input actions need Construct first, since without
 * their system Invoke does nothing.
 */
using Engine;
using Engine.Tweening;
using Quillfen.Rendering;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Shows or hides the skinned body of a ragdoll of the running level.</summary>
[Serializable]
public class SetRagdollRendererEnabledAction : ILevelAction
{
    [SerializeField] string _ragdollId = "";
    [SerializeField] bool _enabled;

    public SetRagdollRendererEnabledAction() { }

    public SetRagdollRendererEnabledAction(string ragdollId, bool enabled)
    {
        _ragdollId = ragdollId;
        _enabled = enabled;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        // One exit for every gap in the chain: an unknown id, a null ragdoll, no view or no
        // renderer. The pattern also binds the renderer as non-null for the next line.
        if (!executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll?.View?.SkinnedMeshRenderer is not { } renderer) return;
        if (renderer.IsAlive()) renderer.Enabled = _enabled;
    }
}

/// <summary>Switches a provider's object on or off.</summary>
[Serializable]
public class SetGameObjectActiveAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] IGameObjectProvider? _gameObjectProvider;
    [SerializeField] bool _active;

    public SetGameObjectActiveAction() { }

    public SetGameObjectActiveAction(IGameObjectProvider provider, bool active)
    {
        _gameObjectProvider = provider;
        _active = active;
    }

    /// <summary>
    /// Yields exactly one entry, and that entry is null while no provider is assigned, so a caller
    /// has to check it before use.
    /// </summary>
    public IEnumerable<IComponentsProvider?> Providers { get { yield return _gameObjectProvider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        // The provider is asked at the moment of the call, so an object it only finds later in the
        // level still gets switched. IsAlive is tested besides null because a reference alone does
        // not show that the object still exists.
        if (_gameObjectProvider?.GameObject is { } go && go.IsAlive()) go.SetActive(_active);
    }
}

/// <summary>Switches every object of a provider's collection on or off, in its order.</summary>
[Serializable]
public class SetGameObjectsActiveAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] IGameObjectsCollectionProvider? _gameObjectsCollectionProvider;
    [SerializeField] bool _active;

    public SetGameObjectsActiveAction() { }

    public SetGameObjectsActiveAction(IGameObjectsCollectionProvider provider, bool active)
    {
        _gameObjectsCollectionProvider = provider;
        _active = active;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _gameObjectsCollectionProvider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        var objects = _gameObjectsCollectionProvider?.GameObjects;
        // No provider and a provider without a collection end the same way, with nothing switched.
        if (objects is null) return;
        foreach (var go in objects)
            if (go.IsAlive()) go.SetActive(_active);
    }
}

/// <summary>Enables or disables every mesh renderer of a provider's collection.</summary>
[Serializable]
public class SetRenderersEnabledAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] IMeshRenderersCollectionProvider? _meshRenderersCollectionProvider;
    [SerializeField] bool _enabled;

    public SetRenderersEnabledAction() { }

    public SetRenderersEnabledAction(IMeshRenderersCollectionProvider provider, bool enabled)
    {
        _meshRenderersCollectionProvider = provider;
        _enabled = enabled;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _meshRenderersCollectionProvider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        // Read anew on each invocation and not kept, so the action follows whatever the provider
        // returns at that time.
        var renderers = _meshRenderersCollectionProvider?.Components;
        if (renderers is null) return;
        foreach (var renderer in renderers)
            if (renderer.IsAlive()) renderer.Enabled = _enabled;
    }
}

/// <summary>Enables or disables every mesh renderer of a provider's fragments view.</summary>
[Serializable]
public class SetRendererEnabledToFragmentsAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] IFragmentsCombinedViewProvider? _fragmentsProvider;
    [SerializeField] bool _mode;

    public SetRendererEnabledToFragmentsAction() { }

    public SetRendererEnabledToFragmentsAction(IFragmentsCombinedViewProvider provider, bool mode)
    {
        _fragmentsProvider = provider;
        _mode = mode;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _fragmentsProvider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        var view = _fragmentsProvider?.Component;
        // IsAlive also turns away a null view, which is why the null-forgiving access below holds.
        if (!view.IsAlive()) return;
        foreach (var renderer in view!.MeshRenderers)
            if (renderer.IsAlive()) renderer.Enabled = _mode;
    }
}

/// <summary>
/// Tweens the colour of every sprite of a provider's collection; its cancel rule stops every one of those tweens
/// (the colours stay where they are).
/// </summary>
[Serializable]
public class SetColorSpriteRendererAction : ILevelAction, IProvidersDependency, ILevelReleasable
{
    [SerializeReference] ISpriteRendererCollectionProvider? _collectionProvider;
    [SerializeField] Color _color;
    [SerializeField] float _duration;
    /// <summary>
    /// The constructor sets neither the ease nor the loop type, so an action built in code keeps
    /// these initial values; only serialized data changes them.
    /// </summary>
    [SerializeField] Ease _ease = Ease.Unset;
    [SerializeField] LoopType _loopType = LoopType.Restart;
    /// <summary>
    /// The constructor's default for loops repeats this value; change both together.
    /// </summary>
    [SerializeField] int _loops = -1;
    [SerializeField] CancelData _cancelData = new();

    /// <summary>
    /// The tween started last, which is all that ActiveTween shows. With three live sprites it is
    /// the third one's; the other two are reachable only through the list below.
    /// </summary>
    [NonSerialized] Tween? _activeTween;
    // Every tween of the invocations, not only the last: one kept tween would leave the others looping for good.
    [NonSerialized] List<Tween>? _tweens;
    /// <summary>
    /// Created once and reused, so repeated invocations hand the cancel rule the same delegate.
    /// </summary>
    [NonSerialized] Action? _cancel;

    public SetColorSpriteRendererAction() { }

    public SetColorSpriteRendererAction(ISpriteRendererCollectionProvider provider, Color color, float duration, int loops = -1, CancelData? cancelData = null)
    {
        _collectionProvider = provider;
        _color = color;
        _duration = duration;
        _loops = loops;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _collectionProvider; } }

    public Tween? ActiveTween => _activeTween;

    public void Invoke(LevelExecutionData executionData)
    {
        // With no collection the loop is skipped, yet the cancel rule below is still initialized.
        var sprites = _collectionProvider?.Components;
        if (sprites is not null)
            foreach (var sprite in sprites)
            {
                if (!sprite.IsAlive()) continue;
                // Earlier tweens are not stopped first. Two invocations over three live sprites
                // leave six entries in the list, two for each sprite, until CancelTween empties
                // it.
                _activeTween = sprite.TweenColor(_color, _duration).SetEase(_ease).SetLoops(_loops, _loopType);
                (_tweens ??= new List<Tween>()).Add(_activeTween);
            }
        _cancelData ??= new CancelData();
        // Comes after the loop, so a cancel raised during this call already finds the new tweens
        // in the list.
        _cancelData.Initialize(_cancel ??= CancelTween);
    }

    /// <summary>
    /// Kills what still runs and forgets the rest. Tweens that ended by themselves stay listed
    /// until this call, hence the IsActive test. A second call finds an empty list and does
    /// nothing.
    /// </summary>
    public void CancelTween()
    {
        if (_tweens is not null)
        {
            foreach (var tween in _tweens)
                if (tween.IsActive) tween.Kill();
            _tweens.Clear();
        }
        _activeTween = null;
    }

    /// <summary>
    /// Only passes the release on to the cancel rule; it does not call CancelTween itself.
    /// </summary>
    public void Release() => _cancelData?.Release();
}

/// <summary>Swaps the outline look for the level; the default look returns at release.</summary>
[Serializable]
public class OverrideOutlinesSettingsAction : ILevelAction, ILevelReleasable
{
    [SerializeField] ScreenSpaceOutlineSettingsSO? _outlineSettings;

    [NonSerialized] VuvIrer.CoreSystems.IHighlightingCoreSystem? _highlighting;

    public OverrideOutlinesSettingsAction() { }

    public OverrideOutlinesSettingsAction(ScreenSpaceOutlineSettingsSO settings) { _outlineSettings = settings; }

    public void Construct(VuvIrer.CoreSystems.IHighlightingCoreSystem highlighting) => _highlighting = highlighting;

    public void Invoke(LevelExecutionData executionData)
    {
        // Without a settings asset the current look is kept, as the system has nothing to switch
        // to.
        if (_outlineSettings is not null) _highlighting?.OverrideSettings(_outlineSettings.OutlineSettings);
    }

    /// <summary>
    /// Runs whether or not Invoke changed anything, and goes to the system's default, not to a look
    /// saved beforehand.
    /// </summary>
    public void Release() => _highlighting?.ResetSettings();
}

/// <summary>
/// Blocks or unblocks the player's input; at release the flag goes back to what it was before the first invocation
/// (a popup's block stays), so the next level takes taps.
/// </summary>
[Serializable]
public class SetInputBlockModeAction : ILevelAction, ILevelReleasable
{
    [SerializeField] bool _inputBlockMode;

    [NonSerialized] IInputCoreSystem? _input;
    /// <summary>
    /// True from the first effective invocation until Release; the saved flag below means something
    /// only during that time.
    /// </summary>
    [NonSerialized] bool _changed;
    [NonSerialized] bool _before;

    public SetInputBlockModeAction() { }

    public SetInputBlockModeAction(bool inputBlockMode) { _inputBlockMode = inputBlockMode; }

    public void Construct(IInputCoreSystem input) => _input = input;

    public void Invoke(LevelExecutionData executionData)
    {
        if (_input is null) return;
        // Saved once only. If input was free and a blocking action runs twice, a second save would
        // store true, and Release would then leave the input blocked.
        if (!_changed) _before = _input.BlockModeProperty.Value;
        _changed = true;
        _input.BlockModeProperty.Value = _inputBlockMode;
    }

    public void Release()
    {
        if (_changed && _input is not null) _input.BlockModeProperty.Value = _before;
        // Cleared so that a repeated Release writes nothing and the next Invoke saves a fresh
        // value.
        _changed = false;
    }
}

/// <summary>A record without fields or behaviour.</summary>
[Serializable]
public class SendEventWithInterval { }
