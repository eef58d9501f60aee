/*
 * Tests level actions that change the scene: particle effects, light rotation and settings, and a
 * speed overlay in the UI. Most tests start a level, run an action through Initialize and Invoke,
 * check the scene, then Release it and check what was stopped or put back. Several use the same
 * action again after Release, because a record lives on between runs and must not carry old state
 * with it. The core scene is a fake whose light each test sets, and host time is advanced by hand.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using Quillfen.Services;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.UI;

namespace Game.Tests.Effects;

/// <summary>
/// Settable, so a test can put in a light, or set it to null to act as a scene without one.
/// </summary>
sealed class FakeCoreScene : ICoreSceneReferences
{
    public Light? Light { get; set; }
    public Transform? LevelsParent { get; set; }
}

public sealed class EffectActionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();
    readonly FakeCoreScene _core = new();

    public EffectActionsTests()
    {
        // The bound object is the one held in _core, so a light assigned later in a test still
        // reaches the actions.
        _f.Di.Bind<ICoreSceneReferences>().FromInstance(_core);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Needs a started level, since both calls take their data from _f.Level. A repeated Invoke
    /// without Initialize, as some tests do, stands for a second trigger in the same run.
    /// </summary>
    void Run(ILevelAction action)
    {
        action.Initialize(_f.Level!.ModulesInitializationData);
        action.Invoke(_f.Level!);
    }

    void Release(ILevelAction action) => action.Release(_f.Level!.ModulesInitializationData);

    /// <summary>
    /// Inactive and not set to play on awake, so an effect seen playing was started by the action
    /// and not by the template.
    /// </summary>
    static ParticleSystem Template()
    {
        var go = new GameObject("Flame");
        var system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.RateOverTime = 50f;
        go.SetActive(false);
        return system;
    }

    /// <summary>
    /// The point is registered under the id "Nozzle" before the view is handed to StartLevel, so
    /// that lookups by this id can find it.
    /// </summary>
    LevelView PointView(out Transform point)
    {
        point = new GameObject("Nozzle").Transform;
        point.Position = new Vector3(1f, 2f, 3f);
        var view = ScriptingFixture.View();
        var provider = point.GameObject.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(point);
        view.ProvidersContainer.SerializedProviders.Add("Nozzle", provider);
        return view;
    }

    [Fact]
    public void A_particle_effect_is_made_under_its_point_placed_turned_scaled_and_playing()
    {
        _f.StartLevel(PointView(out var point));
        var action = new ParticlesEffectAction(Template(), new TransformByIdProvider("Nozzle"), new Vector3(0f, -1f, 0f), new Vector3(90f, 0f, 0f), 2f);
        Run(action);
        var instance = action.Instance!;
        Assert.Same(point, instance.Transform.Parent);
        Assert.Equal(new Vector3(2f, 2f, 2f), instance.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, -1f, 0f), instance.Transform.LocalPosition);
        // Turning 90 degrees about X points the forward axis (0, 0, 1) at (0, -1, 0). The value
        // happens to equal the local offset but is a separate check, with a small tolerance for
        // rounding.
        Assert.True(Vector3.Distance(new Vector3(0f, -1f, 0f), Vector3.Transform(Vector3.UnitZ, instance.Transform.Rotation)) < 1e-4f);
        Assert.True(instance.IsPlaying);
        Release(action);
        // Release only ends emission; the instance is kept, so particles already in the air can
        // live out their time.
        Assert.False(instance.IsEmitting);
        Assert.False(instance.IsDestroyed);
    }

    /// <summary>
    /// The lifetime of 3 s is bracketed by looks at 2.9 s and 3.1 s. It only stops emission, and
    /// the later Release must cope with an effect that has already ended.
    /// </summary>
    [Fact]
    public void An_effect_with_a_lifetime_of_three_stops_emitting_at_three_seconds_and_stays()
    {
        _f.StartLevel(PointView(out _));
        var action = new ParticlesEffectAction(Template(), new TransformByIdProvider("Nozzle"), Vector3.Zero, Vector3.Zero,
            cancelData: new CancelData(CancelData.CancelReason.Lifetime, lifeTime: 3f));
        Run(action);
        var instance = action.Instance!;
        _f.Host.RunSeconds(2.9f);
        Assert.True(instance.IsEmitting);
        Assert.True(instance.ParticleCount > 0);
        _f.Host.RunSeconds(0.2f);
        Assert.False(instance.IsEmitting);
        Assert.False(instance.IsDestroyed);
        Release(action);
        Assert.False(instance.IsDestroyed);
    }

    [Fact]
    public void The_provider_particle_record_plays_and_stops_its_system()
    {
        var go = new GameObject("Sparks");
        var system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        var provider = go.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(system);
        var view = ScriptingFixture.View();
        view.ProvidersContainer.SerializedProviders.Add("Sparks", provider);
        _f.StartLevel(view);
        // Two separate actions reach the same system through its id; the flag chooses between play
        // and stop.
        Run(new PlayParticlesAction(new ParticleSystemByIdProvider("Sparks"), true));
        Assert.True(system.IsPlaying);
        Run(new PlayParticlesAction(new ParticleSystemByIdProvider("Sparks"), false));
        Assert.False(system.IsEmitting);
    }

    /// <summary>
    /// Even without a delay the play waits for a later update. The second part cancels the level
    /// token while a 1 s delay is pending, then starts a level with another effect under the same
    /// id. Running 1.5 s passes the delay, so a surviving wait would show up as the new effect
    /// playing.
    /// </summary>
    [Fact]
    public void A_delayed_play_by_reference_acts_at_a_later_update_and_never_on_the_next_levels_effect()
    {
        ParticleSystem System()
        {
            var s = new GameObject("Smoke").AddComponent<ParticleSystem>();
            s.PlayOnAwake = false;
            return s;
        }
        var first = System();
        _f.StartLevel(ScriptingFixture.View(("smoke", new TransformReference(first.Transform))));
        // Injected and invoked in one expression; these actions are used without Initialize.
        new PlayParticleSystemAction("smoke").Also(a => _f.Di.Inject(a)).Invoke(_f.Level!);
        Assert.False(first.IsPlaying);
        _f.Host.Step();
        Assert.True(first.IsPlaying);

        var delayed = new PlayParticleSystemAction("smoke", delay: 1f);
        _f.Di.Inject(delayed);
        delayed.Invoke(_f.Level!);
        _f.CancelLevelToken();
        var next = System();
        _f.StartLevel(ScriptingFixture.View(("smoke", new TransformReference(next.Transform))));
        _f.Host.RunSeconds(1.5f);
        Assert.False(next.IsPlaying);
    }

    Light Sun()
    {
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(50f, 330f, 0f);
        light.Intensity = 1.2f;
        _core.Light = light;
        return light;
    }

    /// <summary>
    /// Compares rotations, not raw triples, because one rotation has several Euler forms: a Y of
    /// 330 equals -30.
    /// </summary>
    static void AssertAngles(Vector3 expected, Vector3 actual) =>
        Assert.True(MathUtil.Angle(MathUtil.Euler(expected), MathUtil.Euler(actual)) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Light_rotation_invoked_twice_goes_back_at_release_to_the_angles_before_the_first_and_captures_anew_next_run()
    {
        var light = Sun();
        _f.StartLevel();
        var action = new LightRotationAction(new Vector3(10f, 20f, 0f));
        Run(action);
        AssertAngles(new Vector3(10f, 20f, 0f), light.Transform.EulerAngles);
        // The second call finds the light already at (10, 20, 0). If it captured again, Release
        // would return to that and not to (50, 330, 0).
        action.Invoke(_f.Level!);
        Release(action);
        AssertAngles(new Vector3(50f, 330f, 0f), light.Transform.EulerAngles);

        // The reused record of the next run holds nothing: it captures the light as that run finds it.
        light.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        Run(action);
        Release(action);
        AssertAngles(new Vector3(30f, 0f, 0f), light.Transform.EulerAngles);

        // Initialised but never invoked, so it has captured nothing and its Release must leave the
        // light alone.
        var untouched = new LightRotationAction(new Vector3(1f, 2f, 3f));
        untouched.Initialize(_f.Level!.ModulesInitializationData);
        Release(untouched);
        AssertAngles(new Vector3(30f, 0f, 0f), light.Transform.EulerAngles);
    }

    [Fact]
    public void Light_settings_with_the_ambient_colour_only_change_and_restore_just_that()
    {
        var light = Sun();
        // The ambient colour is global and not part of the light, so it is read before the action
        // changes it.
        var ambient = RenderSettings.AmbientLight;
        _f.StartLevel();
        // Each value comes with a flag. Rotation and intensity carry values here but are switched
        // off, so only the colour may change.
        var action = new LightSettingsAction(false, new Vector3(1f, 2f, 3f), false, 9f, true, new Color(1f, 0.5f, 0.2f, 1f));
        Run(action);
        Assert.Equal(new Color(1f, 0.5f, 0.2f, 1f), RenderSettings.AmbientLight);
        Assert.Equal(1.2f, light.Intensity);
        AssertAngles(new Vector3(50f, 330f, 0f), light.Transform.EulerAngles);
        Release(action);
        Assert.Equal(ambient, RenderSettings.AmbientLight);
        Assert.Equal(1.2f, light.Intensity);
        AssertAngles(new Vector3(50f, 330f, 0f), light.Transform.EulerAngles);
    }

    [Fact]
    public void Light_settings_restore_rotation_and_intensity_and_skip_both_without_a_light()
    {
        var light = Sun();
        _f.StartLevel();
        var action = new LightSettingsAction(true, new Vector3(80f, 0f, 0f), true, 0.3f, false, default);
        Run(action);
        Assert.Equal(0.3f, light.Intensity);
        Release(action);
        Assert.Equal(1.2f, light.Intensity);
        AssertAngles(new Vector3(50f, 330f, 0f), light.Transform.EulerAngles);

        // The same action runs again with no light, so neither the apply nor the restore may touch
        // one or log an error.
        _core.Light = null;
        Run(action);
        Release(action);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void The_speed_overlay_invoked_twice_shows_one_view_which_closes_at_release_after_the_level_token_ended()
    {
        // The UI service must be initialised and bound before the action runs, because the overlay
        // is opened through it.
        var ui = new UIService(_f.Host.World.Content.LoadTemplate("templates/ui/UICanvas"));
        ui.Construct(new SceneContextsService());
        _f.Host.RunToEnd(((IInitializable)ui).InitializeAsync(CancellationToken.None), 300);
        _f.Di.Bind<IUIService>().FromInstance(ui);
        _f.StartLevel();
        var prefab = _f.Host.World.Content.LoadTemplate("templates/ui/SpeedEffectUIView")!.GetComponent<SpeedEffectUIView>()!;
        var action = new SpeedUIEffectAction(prefab);
        Run(action);
        action.Invoke(_f.Level!);
        _f.Host.RunSeconds(1f);
        Assert.Single(ui.CanvasRectTransform!.GetComponentsInChildren<SpeedEffectUIView>());
        Assert.True(ui.TryGetModel<SpeedEffectUIViewModel>(out _));

        // The token ends before Release, so closing the view cannot depend on a live level token;
        // the second of host time then lets the close finish.
        _f.CancelLevelToken();
        Release(action);
        _f.Host.RunSeconds(1f);
        Assert.False(ui.TryGetModel<SpeedEffectUIViewModel>(out _));
        Assert.Empty(ui.CanvasRectTransform!.GetComponentsInChildren<SpeedEffectUIView>());

        // Released, the record opens again for the next run.
        _f.StartLevel();
        Run(action);
        _f.Host.RunSeconds(0.5f);
        Assert.True(ui.TryGetModel<SpeedEffectUIViewModel>(out _));
        Release(action);
    }
}

static class Fluent
{
    /// <summary>
    /// Runs the action on the value and returns that same value, so a set-up step fits inside a
    /// call chain.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
