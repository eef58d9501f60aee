/*
 * Initialize and Release bracket one level's run, and Construct has to come before Initialize.
 * Initialize sets up the token and module data first, then gives each ragdoll its start state, and
 * only afterwards starts physics, providers and modules. Release runs the teardown and ends by
 * cancelling the token and forgetting the interactions.
 */
using Engine;
using Engine.DI;
using Quillfen.Game;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace VuvIrer.CoreSystems;

// Start and end of the running level: its token, ragdoll states, providers, module lists and background.
public partial class LevelExecutionData
{
    public static readonly int Bottom = Shader.PropertyToID("_Bottom");
    public static readonly int Top = Shader.PropertyToID("_Top");

    DiContainer? _diContainer;
    ITicksContainer? _ticksContainer;
    IRagdollPhysicsCoreSystem? _physicsCoreSystem;

    public void Construct(DiContainer diContainer, ITicksContainer ticksContainer, IRagdollPhysicsCoreSystem physicsCoreSystem)
    {
        _diContainer = diContainer;
        _ticksContainer = ticksContainer;
        _physicsCoreSystem = physicsCoreSystem;
    }

    /// <summary>
    /// Without a main ragdoll this yields Animation, and reading MainRagDoll logs an error each
    /// time, so the result alone does not prove that the ragdoll exists.
    /// </summary>
    public RagdollState MainRagdollState => MainRagDoll?.State ?? RagdollState.Animation;

    /// <summary>Only Dismembered counts; a passed ghost does not.</summary>
    public bool IsMainDismembered => MainRagDoll is { State: RagdollState.Dismembered };

    /// <summary>Starts the level: token, start states, ragdoll physics, providers, the view's then the settings' modules, background.</summary>
    public void Initialize()
    {
        if (_diContainer is null || _ticksContainer is null || _physicsCoreSystem is null)
            throw new InvalidOperationException("The running level was initialized before it was injected");

        CancellationTokenSource = new CancellationTokenSource();
        var providersContainer = LevelView.IsAlive() ? LevelView!.ProvidersContainer : null;
        ModulesInitializationData = new ModulesInitializationData(_diContainer, _ticksContainer, providersContainer, this);

        var runtimeProviders = new List<KeyValuePair<string, ComponentsProviderView>>(RagdollDict.Count);
        // Assigning State runs its event handlers inside this loop; a handler must not add a
        // ragdoll here, because adding to a dictionary while it is enumerated makes the loop
        // throw.
        foreach (var (id, ragdoll) in RagdollDict)
        {
            ragdoll.State = ragdoll.PhysicsEnabledFromStart ? RagdollState.Physics : RagdollState.Animation;
            runtimeProviders.Add(new KeyValuePair<string, ComponentsProviderView>(id, ragdoll.ProviderView));
        }

        _physicsCoreSystem.InitializeRagdolls(RagdollDict);

        // Without a live view there is no providers container, so the settings' modules are not
        // started either.
        if (providersContainer is not null)
        {
            providersContainer.Initialize(runtimeProviders);
            LevelView!.InitializeModules(_diContainer, providersContainer, _ticksContainer);
            LevelSettings?.InitializeModules(_diContainer, providersContainer, _ticksContainer);
        }

        var background = LevelSettings?.BackgroundSettings;
        if (_backgroundMaterial is not null && background is not null)
        {
            _backgroundMaterial.SetColor(Bottom, background.ColorBottom);
            _backgroundMaterial.SetColor(Top, background.ColorTop);
        }
    }

    /// <summary>Ends the level: providers, the view's then the settings' modules, the token (every delayed step of the level stops), the interaction history.</summary>
    public void Release()
    {
        if (LevelView.IsAlive())
        {
            LevelView!.ProvidersContainer.Release();
            if (_ticksContainer is not null) LevelView.ReleaseModules(_ticksContainer);
        }
        if (_ticksContainer is not null) LevelSettings?.ReleaseModules(_ticksContainer);

        if (CancellationTokenSource is { } source)
        {
            // The property is cleared before Cancel because cancelling runs registered callbacks
            // at once; they already find no source here, and a second Release skips this block.
            CancellationTokenSource = null;
            source.Cancel();
            source.Dispose();
        }
        ClearInteractions();
    }
}
