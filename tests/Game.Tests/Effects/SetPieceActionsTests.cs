/*
 * Checks timed level actions: lamps switched on one after another, a car driven along points, a
 * bomb that heats and explodes, and a rocket flight. A test builds its objects, starts a level
 * that names them, and calls Run, which notes the current frame and invokes the action. The
 * constructor subscribes to level events, and each one is stored in _events with the time since
 * that frame. Stepping the host then moves the action on, and the tests compare the stored keys
 * and times with the expected schedule. Several tests interrupt an action and let the clock pass
 * its planned end to show that nothing arrives late.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Effects;

public sealed class SetPieceActionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();
    readonly List<(string? Key, float Time)> _events = new();

    public SetPieceActionsTests()
    {
        MessagesUtility.Subscribe<LevelEventMessageData>(MessageType.LevelEvent, m => _events.Add((m.EventKey, Elapsed)));
    }

    public void Dispose() => _f.Dispose();

    long _startFrame;
    /// <summary>
    /// Each frame counts as 0.02 s, so 100 frames after Run read as 2 s.
    /// </summary>
    float Elapsed => (_f.Host.Frame - _startFrame) * 0.02f;

    void Run(ILevelAction action)
    {
        action.Initialize(_f.Level!.ModulesInitializationData);
        // Set after Initialize and right before Invoke, so anything sent inside the call gets time
        // 0. Tests that call Invoke directly for a second start keep this frame, and their times
        // still count from the first Run.
        _startFrame = _f.Host.Frame;
        action.Invoke(_f.Level!);
    }

    static Transform Thing(string name, Vector3 at = default, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.SetActive(active);
        return go.Transform;
    }

    /// <summary>
    /// The provider is stored under the object's name, so a TransformByIdProvider has to use that
    /// same name.
    /// </summary>
    static void Provide(LevelView view, Transform t)
    {
        var provider = t.GameObject.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(t);
        view.ProvidersContainer.SerializedProviders.Add(t.GameObject.Name, provider);
    }

    string[] Keys() => _events.Select(e => e.Key ?? "").ToArray();

    [Fact]
    public void Four_objects_over_two_seconds_come_on_a_quarter_apart_and_the_event_follows_at_the_end()
    {
        var objects = Enumerable.Range(0, 4).Select(i => Thing("Lamp" + i, active: false)).ToArray();
        _f.StartLevel(ScriptingFixture.View(("lamps", new TransformsReferencesArray(objects))));
        var on = new float?[4];
        Run(new EnableObjectDuringTimeAction("lamps", 2f, "allOn"));
        // 130 frames make 2.6 s, enough to see the event due at 2 s and a possible second one
        // shortly after.
        for (int frame = 0; frame < 130; frame++)
        {
            // The lamps are read before each step, so one switched on inside Run is recorded at 0.
            // Only the first sighting is kept.
            for (int i = 0; i < 4; i++) if (on[i] is null && objects[i].GameObject.ActiveSelf) on[i] = Elapsed;
            _f.Host.Step();
        }
        // Two seconds shared by four lamps gives 0.5 s each: the first comes on at once and the
        // last at 1.5 s, which leaves one more share before the event at 2 s. A lamp that stayed
        // off has no value and makes this line throw.
        Assert.Equal(new float?[] { 0f, 0.5f, 1f, 1.5f }, on.Select(t => (float?)MathF.Round(t!.Value, 2)));
        var done = Assert.Single(_events);
        Assert.Equal("allOn", done.Key);
        Assert.Equal(2f, done.Time, 2);
    }

    [Fact]
    public void A_timed_enabling_cancelled_midway_warns_and_sends_no_event_leaving_the_lit_objects_on()
    {
        var objects = Enumerable.Range(0, 4).Select(i => Thing("Lamp" + i, active: false)).ToArray();
        _f.StartLevel(ScriptingFixture.View(("lamps", new TransformsReferencesArray(objects))));
        var action = new EnableObjectDuringTimeAction("lamps", 2f, "allOn");
        Run(action);
        // By 0.7 s the lamps due at 0 and 0.5 s are on, and the third is not due until 1 s.
        _f.Host.RunSeconds(0.7f);
        action.Release();
        // Runs on to 3.7 s, well past the planned end at 2 s, so a sequence that survived the
        // release would show itself.
        _f.Host.RunSeconds(3f);
        Assert.Empty(_events);
        Assert.Equal(new[] { true, true, false, false }, objects.Select(o => o.GameObject.ActiveSelf));
        Assert.Single(_f.Infos("Enable objects action was canceled."));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_car_without_a_positive_speed_is_refused_with_an_error_and_stays(float speed)
    {
        var car = Thing("Car");
        var point = Thing("Point", new Vector3(10f, 0f, 0f));
        var view = ScriptingFixture.View();
        Provide(view, car);
        Provide(view, point);
        _f.StartLevel(view);
        var action = new StartsUpCarAction(new TransformByIdProvider("Car"), new ITransformProvider[] { new TransformByIdProvider("Point") }, speed);
        Run(action);
        _f.Host.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, car.Position);
        // No sequence was built at all, so the car stands still because of the refusal and not
        // because of a tween without length.
        Assert.Null(action.MoveSequence);
        Assert.Single(_f.Errors(), e => e.Contains("speed must be above 0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_car_reaches_its_first_point_in_distance_over_speed_and_a_restart_replaces_the_drive()
    {
        var car = Thing("Car");
        var near = Thing("Near", new Vector3(10f, 0f, 0f));
        var far = Thing("Far", new Vector3(0f, 0f, 4f));
        var view = ScriptingFixture.View();
        Provide(view, car);
        Provide(view, near);
        Provide(view, far);
        _f.StartLevel(view);
        var action = new StartsUpCarAction(new TransformByIdProvider("Car"),
            new ITransformProvider[] { new TransformByIdProvider("Near"), new TransformByIdProvider("Far") }, 2f, notReturnAfterArrive: true);
        Vector3? atEvent = null;
        // The ??= keeps the car's position at the first event only; later events leave it alone.
        MessagesUtility.Subscribe<LevelEventMessageData>(MessageType.LevelEvent, _ => atEvent ??= car.Position);
        Run(action);
        Assert.True(_f.Host.RunUntil(() => _events.Count > 0, 400));
        // 10 units at 2 per second; the point's callback may land in the tween phase one frame after the leg ends.
        Assert.Equal("startsUpPoint0", _events[0].Key);
        Assert.InRange(_events[0].Time, 4.99f, 5.03f);
        Assert.True(Vector3.Distance(near.Position, atEvent!.Value) < 1e-3f, $"at the point: {atEvent}");

        // A second start from here drops the first drive: the old sequence is dead, only the new legs play.
        var first = action.MoveSequence!;
        // The car now stands on the first point, so the new drive's first leg has no length and
        // its second is about 10.8 units, some 5.4 s at speed 2. The 20 s below cover both.
        action.Invoke(_f.Level!);
        Assert.False(first.IsActive);
        _f.Host.RunSeconds(20f);
        Assert.True(Vector3.Distance(far.Position, car.Position) < 1e-3f, $"the car ends at the last point: {car.Position}");
        // The first drive sent point 0 before it was replaced, and the second sent both points. If
        // the first had lived on, another startsUpPoint1 would follow.
        Assert.Equal(new[] { "startsUpPoint0", "startsUpPoint0", "startsUpPoint1" }, Keys());
    }

    [Fact]
    public void A_broken_point_event_format_is_reported_once_per_point_and_the_default_keys_are_sent()
    {
        var car = Thing("Car");
        var point = Thing("Point", new Vector3(1f, 0f, 0f));
        var view = ScriptingFixture.View();
        Provide(view, car);
        Provide(view, point);
        _f.StartLevel(view);
        // A format item needs a numeric index, so {x} cannot be formatted and the key falls back
        // to the default. One unit at speed 4 takes 0.25 s, well inside the second that is run.
        Run(new StartsUpCarAction(new TransformByIdProvider("Car"), new ITransformProvider[] { new TransformByIdProvider("Point") }, 4f,
            pointEventKeyFormat: "point{x}"));
        _f.Host.RunSeconds(1f);
        Assert.Equal(new[] { "startsUpPoint0" }, Keys());
        Assert.Single(_f.Errors(), e => e.Contains("point{x}", StringComparison.Ordinal));
    }

    sealed record Barbecue(Transform[] Fires, Transform Explosion, Transform Bomb, Animator Animator, MeshRenderer Renderer);

    Barbecue StartBarbecue()
    {
        var fires = new[] { Thing("Fire0", active: false), Thing("Fire1", active: false) };
        // A starting scale other than zero, so that the zero scale expected after a release has to
        // come from the action.
        foreach (var fire in fires) fire.LocalScale = new Vector3(0.2f);
        var explosion = Thing("Explosion", active: false);
        var bomb = Thing("Bomb");
        var renderer = bomb.GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        var animator = Thing("Grill").GameObject.AddComponent<Animator>();
        // These names must match the ones passed in Bomb(), since the action finds its objects
        // through them.
        _f.StartLevel(ScriptingFixture.View(("fires", new TransformsReferencesArray(fires)), ("explosion", new TransformReference(explosion)),
            ("bomb", new TransformReference(bomb)), ("grill", new AnimatorReference(animator)), ("bombRenderer", new MeshRendererReference(renderer))));
        return new Barbecue(fires, explosion, bomb, animator, renderer);
    }

    static BlowBombFromBarbequeAction Bomb() => new("fires", "explosion", "bomb", "grill", "bombRenderer");

    [Fact]
    public void The_bomb_heats_with_its_fires_on_and_explodes_after_the_heating_time()
    {
        var b = StartBarbecue();
        var action = Bomb();
        Run(action);
        Assert.All(b.Fires, f => Assert.True(f.GameObject.ActiveSelf));
        _f.Host.RunSeconds(1.5f);
        var halfway = b.Renderer.SharedMaterial!.Color;
        // Halfway through the three seconds of heating, green has left its starting value of 1 but
        // has not reached the end of the tween.
        Assert.InRange(halfway.G, 0.3f, 0.7f);
        // If this second call restarted the heating, the explosion would come at 4.5 s and not at
        // the 3 s asserted below.
        action.Invoke(_f.Level!);   // ignored while heating
        Assert.True(_f.Host.RunUntil(() => _events.Count > 0, 200));
        Assert.Equal(("explosion", 3f), (_events[0].Key, MathF.Round(_events[0].Time, 2)));
        Assert.True(b.Explosion.GameObject.ActiveSelf);
        Assert.False(b.Bomb.GameObject.ActiveSelf);
        Assert.False(b.Animator.Enabled);
        // Runs to about 6 s, so a second heating begun by the extra call at 1.5 s would have ended
        // by now and added another event.
        _f.Host.RunSeconds(3f);
        Assert.Single(_events);
    }

    [Fact]
    public void A_restart_during_the_heating_puts_the_fires_and_the_colour_back_and_sends_no_event()
    {
        var b = StartBarbecue();
        var action = Bomb();
        Run(action);
        _f.Host.RunSeconds(1.5f);
        action.Release();
        Assert.All(b.Fires, f => Assert.False(f.GameObject.ActiveSelf));
        Assert.All(b.Fires, f => Assert.Equal(Vector3.Zero, f.LocalScale));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), b.Renderer.SharedMaterial!.Color);
        // Goes on to 5.5 s, past the explosion planned for 3 s. The colour is checked again
        // afterwards, because a tween still running would have tinted the material anew.
        _f.Host.RunSeconds(4f);
        Assert.Empty(_events);
        Assert.False(b.Explosion.GameObject.ActiveSelf);
        Assert.True(b.Bomb.GameObject.ActiveSelf);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), b.Renderer.SharedMaterial!.Color);
        Assert.False(action.IsBlowInProgress);
    }

    (RagdollRuntimeData Ragdoll, Transform Rocket, Camera Camera) StartRocket()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var rocket = Thing("Rocket", new Vector3(0f, 0f, 1f));
        var camera = ScriptingFixture.Camera(new Vector3(0f, 1f, -6f));
        _f.StartLevel(ScriptingFixture.View(("rocket", new TransformReference(rocket)), ("camera", new CameraReference(camera))), ragdoll);
        return (ragdoll, rocket, camera);
    }

    [Fact]
    public void The_rocket_flies_for_its_duration_with_the_camera_at_its_offset_and_then_sends_its_end_event_once()
    {
        var (ragdoll, rocket, camera) = StartRocket();
        var action = new LaunchRocketAction(Vector3.Zero, flightDuration: 1f, rocketSpeed: 4f);
        Run(action);
        Assert.Equal(RagdollState.Physics, ragdoll.State);
        _f.Host.RunSeconds(0.5f);
        // Half a second at 4 units per second is 2 units of climb, with 0.2 allowed either way.
        Assert.InRange(rocket.Position.Y, 1.8f, 2.2f);
        // The shake stays within its amplitude around the kept offset.
        var offset = camera.Transform.Position - rocket.Position - new Vector3(0f, 1f, -7f);
        Assert.True(MathF.Abs(offset.X) <= 0.5f && MathF.Abs(offset.Y) <= 0.5f && offset.Z == 0f, $"camera offset {offset}");
        Assert.True(_f.Host.RunUntil(() => _events.Count > 0, 100));
        Assert.Equal(("launchRocketEnd", 1f), (_events[0].Key, MathF.Round(_events[0].Time, 1)));
        var top = rocket.Position;
        _f.Host.RunSeconds(1f);
        Assert.Single(_events);
        // The rocket stays where the flight ended, so neither movement nor the event goes on after
        // the duration.
        Assert.Equal(top, rocket.Position);
    }

    [Theory]
    [InlineData("release")]
    [InlineData("level end")]
    [InlineData("second launch")]
    public void A_flight_stopped_midway_sends_no_end_event(string how)
    {
        var (_, rocket, _) = StartRocket();
        var action = new LaunchRocketAction(Vector3.Zero, flightDuration: 2f, rocketSpeed: 4f);
        Run(action);
        _f.Host.RunSeconds(0.5f);
        if (how == "release") action.Release();
        else if (how == "level end") _f.CancelLevelToken();
        else action.Invoke(_f.Level!);
        var at = rocket.Position;
        // A second launch at 0.5 s lasts until 2.5 s, and 1.9 s more stops at 2.4 s. The first
        // flight's end at 2 s has then passed without an event, while the new flight is still in
        // the air. The other two cases simply run past the planned end.
        _f.Host.RunSeconds(how == "second launch" ? 1.9f : 3f);
        Assert.Empty(_events);
        if (how != "second launch") Assert.Equal(at, rocket.Position);
        else Assert.True(action.IsFlying);
    }

    [Fact]
    public void A_rocket_that_is_destroyed_in_flight_ends_the_flight_with_its_event()
    {
        var (_, rocket, _) = StartRocket();
        Run(new LaunchRocketAction(Vector3.Zero, flightDuration: 5f));
        _f.Host.RunSeconds(0.3f);
        EngineObject.Destroy(rocket.GameObject);
        _f.Host.RunSeconds(0.2f);
        // The event has come by 0.5 s although the flight was to last 5 s, so losing the rocket
        // ends the flight early instead of leaving it waiting.
        Assert.Equal(new[] { "launchRocketEnd" }, Keys());
    }

    [Fact]
    public void A_launch_impulse_throws_every_bone_and_without_a_camera_there_is_no_flight()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var rocket = Thing("Rocket");
        // The view has no "camera" entry, which is what keeps the flight from starting; the
        // impulse on the ragdoll does not depend on it.
        _f.StartLevel(ScriptingFixture.View(("rocket", new TransformReference(rocket))), ragdoll);
        var action = new LaunchRocketAction(new Vector3(0f, 0.01f, 0f));
        Run(action);
        // Read right after Run with no step between, so the upward speed comes from the impulse
        // alone, before gravity has acted.
        Assert.All(ragdoll.View!.JointsDict.Values, j => Assert.True(j.Rigidbody!.Velocity.Y > 0f));
        Assert.False(action.IsFlying);
        _f.Host.RunSeconds(6f);
        Assert.Empty(_events);
        Assert.Equal(Vector3.Zero, rocket.Position);
    }
}
