/*
 * Boots the shipped game, restarts levels in the middle of play and checks that nothing of the
 * broken-off run stays behind. Measure counts objects, listeners, tweens, waits and physics
 * entries into a Footprint; the restart tests take one from a fresh run, play part-way with
 * PlayPartWay or DragPartWay, restart, wait the same time and compare. An AutoPlayer then has to
 * win the restarted level. Two further tests use StartShipped to watch the march's closed gate and
 * the zipline's boulders in one run.
 */
using Game.Tests.Dismember;
using Engine;
using Engine.DI;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using Quillfen.Game;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;
using VuvIrer.Testing;

namespace Game.Tests.SetPieces;

/// <summary>The shipped set-piece levels restarted while their mechanism runs: the restarted level starts as the first did.</summary>
public sealed class SetPieceLevelRestartTests : LaunchedGameTest
{
    public SetPieceLevelRestartTests() : base("set-piece-restart") { }

    /// <summary>
    /// Used before both measurements, so the two runs are compared at the same age. Different waits
    /// would catch the level's own animations and timers at different points.
    /// </summary>
    const float SettleSeconds = 2.6f;

    /// <summary>
    /// A record struct compares field by field, so one assertion covers every count and a failure
    /// prints the values by name.
    /// </summary>
    readonly record struct Footprint(int Objects, int LevelTicks, int Bus, int LevelTweens, int Waits, int WatchedHandlers, int IgnoredPairs, int PressListeners);

    // Tweens of the running level's objects only: the overlays' hints animate on their own schedule.
    int LevelTweens(LevelExecutionData level)
    {
        // Counts transforms that are being tweened, inactive ones included; a transform with two
        // tweens still adds one.
        int n = 0;
        foreach (var t in level.LevelView!.GetComponentsInChildren<Transform>(true))
            if (_host.World.Tweens.IsTweening(t)) n++;
        return n;
    }

    Footprint Measure(SceneContext scene, LevelExecutionData level)
    {
        int objects = 0;
        // A root with a GhostView or an AudioSource is left out together with its whole subtree.
        foreach (var root in _host.World.ActiveScene.GetRootObjects())
            if (root.GetComponent<GhostView>() is null && root.GetComponent<AudioSource>() is null) objects += Count(root.Transform);
        int bus = 0;
        // Listeners are added up over all message types, so a module that forgets to unsubscribe
        // raises the total after a restart.
        foreach (var list in MessagesUtility.Callbacks.Values) bus += list.Count;
        var ticks = scene.Container.Resolve<ITicksContainer>();
        // Private fields are read by name here and below, so renaming "_tickables" or "_handlers"
        // breaks the measurement. Count goes through reflection as well, because the list is held
        // as a plain object.
        var tickList = DismemberFixture.GetField(ticks, "_tickables");
        var contacts = scene.Container.Resolve<ICollisionDetectionCoreSystem>();
        var handlers = (System.Collections.ICollection)DismemberFixture.GetField(contacts, "_handlers")!;
        var input = scene.Container.Resolve<IInputCoreSystem>();
        // An event without listeners has a null delegate, which is counted as 0.
        var press = (Delegate?)DismemberFixture.GetField(input, nameof(IInputCoreSystem.OnScreenInputStart));
        return new Footprint(objects, (int)tickList!.GetType().GetProperty("Count")!.GetValue(tickList)!, bus, LevelTweens(level),
            _host.World.Scheduler.PendingCount, handlers.Count, _host.World.PhysicsWorld.IgnoredPairCount, press?.GetInvocationList().Length ?? 0);
    }

    /// <summary>
    /// Counts the transform itself and everything below it, so a lone object gives 1.
    /// </summary>
    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// Aims at the centre of the target's bounds as they are now, so repeated taps still hit a
    /// target that moves or grows. A frame runs after the press and another after the release, so
    /// the game handles them one at a time.
    /// </summary>
    void Tap(LevelExecutionData level, Collider target)
    {
        var s = level.Camera!.WorldToScreenPoint(target.Bounds.Center);
        var at = new System.Numerics.Vector2(s.X, s.Y);
        _host.PressAt(at);
        _host.RunFrames(1);
        _host.ReleaseAt(at);
        _host.RunFrames(1);
    }

    /// <summary>Plays the level part-way: its mechanism is running when the restart comes.</summary>
    void PlayPartWay(string id, LevelExecutionData level)
    {
        // The steps come from the same plan the auto player uses, so targets are not named twice.
        // An id without a case below plays nothing, so a level added to the test's list needs its
        // own case.
        var steps = AutoPlayPlan.For(level);
        switch (id)
        {
            case "Bull":
                var gate = steps.Single(s => s.Kind == AutoPlayStepKind.PressWhen);
                // The gate's condition must already hold once the level has settled, since the tap
                // comes without waiting for it.
                Assert.True(gate.Condition!());
                Tap(level, gate.Target);
                _host.RunFrames(6);
                var bull = level.LevelView!.LevelModules.OfType<BullRunModule>().Single();
                Assert.True(bull.CurrentSpeed > 2f, "the bull is charging");
                break;
            case "Balloon":
                var balloon = steps.Single();
                for (int i = 0; i < 3; i++) Tap(level, balloon.Target);
                Assert.True(balloon.Target.Transform.LocalScale.X > 1.2f, "the balloon is half blown");
                break;
            case "Train":
                // Needs no tap: running frames is enough to have the level under way.
                _host.RunFrames(20);
                break;
            case "Jacks":
                Tap(level, steps[0].Target);
                Tap(level, steps[1].Target);
                break;
            case "March":
                Tap(level, steps.Single(s => s.Target.GameObject.Name == "Gate").Target);
                _host.RunFrames(30);
                var march = level.LevelView!.LevelModules.OfType<VuvIrer.LevelsModules.ComponentsProviders.MarchAlongSplinesModule>().Single();
                Assert.True(march.Walking.Count >= 2, "the band is marching");
                break;
            case "Zipline":
                Tap(level, steps.Single().Target);
                _host.RunFrames(40);
                var zipline = level.LevelView!.LevelModules.OfType<VuvIrer.LevelsModules.ComponentsProviders.ZiplineModule>().Single();
                // Neither at the start nor at the end, so the restart catches the ride on its way.
                Assert.NotEqual(VuvIrer.LevelsModules.ComponentsProviders.ZiplineModule.State.Start, zipline.CurrentState);
                Assert.NotEqual(VuvIrer.LevelsModules.ComponentsProviders.ZiplineModule.State.End, zipline.CurrentState);
                break;
        }
        // The ragdoll must still be whole, or the restart would come after the level was decided
        // and not during play.
        Assert.False(level.IsMainDismembered);
    }

    [Fact]
    public void Restarting_a_set_piece_level_while_its_mechanism_runs_leaves_nothing_of_the_first_run_behind()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        var scene = SceneContext.Find(_host.World.ActiveScene)!;
        var ids = loop.Levels.Select(l => l.Id).ToList();
        foreach (var id in new[] { "Bull", "Balloon", "Train", "Jacks", "March", "Zipline" })
        {
            int index = ids.IndexOf(id);
            Assert.True(index >= 0, "no level " + id);
            loop.StartLevel(index);
            _host.RunFrames(10);
            // Both runs measured are restarted ones, so what the overlays do on a restart (hints, outlines) is alike.
            loop.RestartLevel();
            // Long enough for the sounds of the part-way play to end, whose pooled sources wait to go back.
            _host.RunSeconds(SettleSeconds);
            // The reference count, taken from a run that nobody has touched yet.
            var first = Measure(scene, loop.ExecutionData.CurrentValue!);
            PlayPartWay(id, loop.ExecutionData.CurrentValue!);

            loop.RestartLevel();
            // Read again after the restart, so the checks and the measurement work on the current
            // run.
            var again = loop.ExecutionData.CurrentValue!;
            Assert.Equal(id, again.LevelSettings!.Id);
            _host.RunSeconds(SettleSeconds);
            Assert.Equal(first, Measure(scene, again));
            // The restarted run plays to a win as the first would have.
            var result = player.PlayCurrentLevel();
            Assert.True(result.Won, id + ": " + result);
        }
        // Checked once after the whole list, so an error logged in any of the levels, their
        // restarts or their wins fails the test.
        Assert.Empty(_host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>The shipped game booted and the level <paramref name="id"/> started.</summary>
    (AutoPlayer Player, LevelExecutionData Level) StartShipped(string id)
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        int index = loop.Levels.Select(l => l.Id).ToList().IndexOf(id);
        Assert.True(index >= 0, "no level " + id);
        loop.StartLevel(index);
        return (player, loop.ExecutionData.CurrentValue!);
    }

    [Fact]
    public void Walkers_that_reach_the_closed_gate_go_no_further_so_a_late_tap_shows_none_in_the_street()
    {
        var (_, level) = StartShipped("March");
        var march = level.LevelView!.LevelModules.OfType<VuvIrer.LevelsModules.ComponentsProviders.MarchAlongSplinesModule>().Single();
        var gate = AutoPlayPlan.For(level).Single(s => s.Target.GameObject.Name == "Gate").Target;
        // Read while the gate is closed, before the tap can move it.
        float gateZ = gate.Transform.Position.Z;
        // The band walks toward the camera (falling z); a walker in view past the gate would pop in when it opens.
        string? Ahead() => march.Walking.FirstOrDefault(w => w.GameObject.ActiveInHierarchy && w.Transform.Position.Z < gateZ)?.Transform.Position.ToString();

        // Long enough for the first walkers to have reached the gate and gone on along their paths.
        for (int i = 0; i < 150; i++)
        {
            _host.RunFrames(1);
            Assert.Null(Ahead());
        }
        // Without walkers Ahead would be null from the start and the loop above would prove
        // nothing.
        Assert.NotEmpty(march.Walking);
        Tap(level, gate);
        Assert.Null(Ahead());
        // Stops as soon as the ragdoll is hit, and gives up after 300 frames.
        for (int i = 0; i < 300 && !level.IsMainDismembered; i++) _host.RunFrames(1);
        Assert.True(level.IsMainDismembered, "the band comes through the open gate into the ragdoll");
    }

    [Fact]
    public void The_zipline_boulders_roll_on_the_road_and_hit_only_the_ragdoll()
    {
        var (player, level) = StartShipped("Zipline");
        Assert.True(level.LevelView!.TryGetReferencesArray<Transform>("boulders", out var boulders));
        // The road's surface is the top of the collider named "Floor"; Single fails if the level
        // has none or more than one.
        float ground = level.LevelView.GetComponentsInChildren<Collider>().Single(c => c.GameObject.Name == "Floor").Bounds.Max.Y;
        int rolling = 0;
        // A few boulders sent; kinematic rocks on a static road make no contact, so the hanging ragdoll stays whole.
        for (int i = 0; i < 120; i++)
        {
            _host.RunFrames(1);
            foreach (var boulder in boulders!)
            {
                // Waiting ones are parked under the ground; growing ones are not at their size yet (the growth overshoots).
                if (!boulder.GameObject.ActiveInHierarchy || boulder.Position.Y < 0f || MathF.Abs(boulder.LocalScale.X - 1f) > 0.001f) continue;
                rolling++;
                // Lowest point of the sphere: centre height less the scaled radius. With radius
                // 0.5, scale 1 and a centre 0.51 above the ground it lies 0.01 up, within the
                // allowed 0 to 0.02, so a boulder may neither sink in nor visibly float.
                float bottom = boulder.Position.Y - boulder.GameObject.GetComponent<SphereCollider>()!.Radius * boulder.LossyScale.Y;
                Assert.InRange(bottom - ground, 0f, 0.02f);
            }
        }
        // Guards against a pass in which every boulder was skipped by the filter above.
        Assert.True(rolling > 0, "boulders are on their way");
        Assert.False(level.IsMainDismembered);
        Assert.True(player.PlayCurrentLevel().Won);
    }

    /// <summary>
    /// Presses the level's first drag and moves it two points along its path; the dart is let go and in flight, and
    /// so is a launched ragdoll when asked (the prop dropped all the way, the ragdoll thrown and not yet down).
    /// </summary>
    System.Numerics.Vector2 DragPartWay(string id, LevelExecutionData level, bool inFlight = false)
    {
        // The plan's first path drag gives both the target to grab and the points to follow.
        var step = AutoPlayPlan.For(level).First(s => s.Kind == AutoPlayStepKind.PathDrag);
        var camera = level.Camera!;
        System.Numerics.Vector2 Screen(System.Numerics.Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return new System.Numerics.Vector2(s.X, s.Y);
        }
        var at = Screen(step.Target.Bounds.Center);
        _host.PressAt(at);
        _host.RunFrames(2);
        var path = step.Path!;
        // When the drag is to be let go, the whole path is followed. Otherwise the finger stops
        // after two points and stays down, so the path needs at least two.
        bool letGo = id == "Darts" || inFlight;
        for (int i = 0; i < (letGo ? path.Length : 2); i++)
        {
            at = Screen(path[i]);
            _host.MoveTo(at);
            // A launch is dragged at the plan's own pace, so that the throw comes out as it does
            // in a normal play; other drags take 2 frames a point.
            _host.RunFrames(inFlight ? step.IntervalFrames : 2);
        }
        if (letGo)
        {
            _host.ReleaseAt(at);
            _host.RunFrames(3);
        }
        // Waits up to 120 frames for the ragdoll to leave its animated state. The check after it
        // then requires physics, so a throw that never started is reported here and not as a
        // footprint difference.
        for (int i = 0; inFlight && i < 120 && level.MainRagdollState == RagdollState.Animation; i++) _host.RunFrames(1);
        if (inFlight) Assert.True(level.MainRagdollState == RagdollState.Physics, id + ": the ragdoll is in flight");
        Assert.False(level.IsMainDismembered, id + ": the drag is still under way");
        // The caller needs the last finger position to lift it there after the restart.
        return at;
    }

    [Fact]
    public void Restarting_a_drag_level_mid_drag_or_mid_flight_leaves_nothing_of_the_first_run_behind()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        var scene = SceneContext.Find(_host.World.ActiveScene)!;
        var ids = loop.Levels.Select(l => l.Id).ToList();
        // Ten levels are broken off mid-drag, then Catapult and Mattress once more with the
        // ragdoll in flight, which makes twelve plays.
        var plays = new[] { "SwingBall", "Boulder", "SawRail", "BatSpikes", "CarryBomb", "Sight", "Darts", "Road", "Catapult", "Mattress" }.Select(id => (id, false))
            .Concat(new[] { ("Catapult", true), ("Mattress", true) });
        foreach (var (id, inFlight) in plays)
        {
            int index = ids.IndexOf(id);
            Assert.True(index >= 0, "no level " + id);
            loop.StartLevel(index);
            _host.RunFrames(10);
            loop.RestartLevel();
            _host.RunSeconds(SettleSeconds);
            var first = Measure(scene, loop.ExecutionData.CurrentValue!);
            var finger = DragPartWay(id, loop.ExecutionData.CurrentValue!, inFlight);

            loop.RestartLevel();
            // The finger is lifted only after the restart, so the new run gets a release whose
            // press belonged to the old one and must not be upset by it. Where DragPartWay already
            // let go, this is a second release.
            _host.ReleaseAt(finger);
            var again = loop.ExecutionData.CurrentValue!;
            Assert.Equal(id, again.LevelSettings!.Id);
            _host.RunSeconds(SettleSeconds);
            // Includes the press listeners and ignored collision pairs, so a drag that was cut off
            // must have given back both.
            Assert.Equal(first, Measure(scene, again));
            var result = player.PlayCurrentLevel();
            Assert.True(result.Won, id + ": " + result);
        }
        // Covers the twelve plays together, including the late releases.
        Assert.Empty(_host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }
}
