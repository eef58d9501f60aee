/*
 * Tests three level modules on a simulated host: a target that taps inflate until it bursts,
 * scenery that scrolls past carriages and turns back on a bridge tap, and collider pairs that
 * ignore each other while a level runs. StartBlow and StartTrain build the scene, start the level,
 * then start the module, and leave the objects in fields that the test reads afterwards. A test
 * then presses at a world position or writes a scale or position itself, advances the host or
 * ticks the module, and checks the outcome. xUnit creates a new instance for each case, so no
 * fixture state carries over between tests.
 */
using System.Numerics;
using Engine;
using Game.Game;
using Game.Tests.Ragdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.SetPieces;

public sealed class BlowAndTrainTests : IDisposable
{
    /// <summary>
    /// Layer indices, not masks: the modules receive them shifted, as 1 &lt;&lt; 13 and 1 &lt;&lt;
    /// 14.
    /// </summary>
    const int BalloonLayer = 13, BridgeLayer = 14;
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    Transform _balloon = null!;
    /// <summary>
    /// Null when StartBlow ran with withRagdoll false; tests that read it with ! rely on the
    /// default.
    /// </summary>
    RagdollRuntimeData? _ragdoll;

    /// <summary>
    /// Builds the balloon at scale 1 and starts the module with a step of 0.5 and a burst scale of
    /// 3. The level is started first, with the ragdoll only if one was asked for. Both _balloon and
    /// _ragdoll are replaced on each call.
    /// </summary>
    MultiTapBlowModule StartBlow(int sounds = 3, float deflateSpeed = 1f, bool withRagdoll = true, float dismemberDelay = 0.5f)
    {
        _ragdoll = withRagdoll ? _f.Ragdoll(new Vector3(0f, 0f, 0f)) : null;
        _balloon = SetPieceFixture.Box("Balloon", new Vector3(2f, 1.5f, 0f), BalloonLayer, body: false).Transform;
        _balloon.LocalScale = Vector3.One;
        if (_ragdoll is null) _f.StartLevel();
        else _f.StartLevel(_ragdoll);
        var effects = new List<SoundEffect?>();
        // The ids are not consecutive: sound 0 is MattressInflates_0 itself, sound 1 lies 14 after
        // it and sound 2 lies 15 after it. The tap sound theory repeats this formula, so the two
        // must change together.
        for (int i = 0; i < sounds; i++) effects.Add(new SoundEffect(AudioID.MattressInflates_0 + (i == 0 ? 0 : 13 + i)));
        return _f.Start(new MultiTapBlowModule(1 << BalloonLayer, _balloon, inflateScaleStep: 0.5f, inflateScaleStepDuration: 0.1f,
            deflateSpeed: deflateSpeed, explosionScale: 3f, explosionDirection: new Vector3(0f, 1f, 1f), explosionForce: 400f,
            dismemberDelay: dismemberDelay, dismemberForce: 4f, soundEffects: effects, explosionEffect: new SoundEffect(AudioID.MattressExplosion)));
    }

    void Tap() => _f.PressAt(_balloon.Position);

    /// <summary>
    /// The burst comparison is strict: exactly 3 holds, 3.001 bursts. Tick is called directly so
    /// that the result is seen on that very call, before the host runs a frame.
    /// </summary>
    [Fact]
    public void A_target_at_the_burst_scale_holds_and_one_just_above_it_bursts_on_that_frame()
    {
        var blow = StartBlow();
        _balloon.LocalScale = new Vector3(3f);
        blow.Tick();
        Assert.False(blow.Exploded);
        _balloon.LocalScale = new Vector3(3.001f);
        blow.Tick();
        Assert.True(blow.Exploded);
        Assert.Equal(1, _f.Scripting.Physics.EnableCalls);
        Assert.Equal(AudioID.MattressExplosion, _f.Audio.OneShots[^1].Id);
        var hips = _ragdoll!.View!.RootJointView!.Transform;
        var before = hips.Position;
        // Five frames of 0.02 s make 0.1 s, well inside the 0.5 s dismember delay. The thrown hips
        // must therefore have moved along the explosion direction, up and towards positive Z,
        // while no dismember call exists yet.
        _f.Host.RunFrames(5);
        Assert.True(_balloon.IsDestroyed);
        Assert.True(hips.Position.Y - before.Y > 0.05f && hips.Position.Z - before.Z > 0.1f, (hips.Position - before).ToString());
        Assert.Empty(_f.Dismember.Calls);
        // Physics runs before the update step that ends the delay, so the frame ends with the bone where it was then.
        _f.Host.RunUntil(() => _f.Dismember.Calls.Count > 0, 60);
        var call = Assert.Single(_f.Dismember.Calls);
        Assert.Equal(4f, call.Force);
        Assert.Equal(_ragdoll.View.RootJointView.Transform.Position, call.Point);
    }

    [Fact]
    public void Quick_taps_outrun_the_shrinking_and_burst_the_target_and_later_taps_change_nothing()
    {
        var blow = StartBlow();
        for (int i = 0; i < 8 && !blow.Exploded; i++)
        {
            // Taps come every 3 frames, 0.06 s, which is less than the 0.1 s a step takes to grow.
            // At a deflate speed of 1 the shrinking could take back only about 0.06 in that time
            // against 0.5 gained, so eight taps leave ample room to get past 3.
            Tap();
            _f.Host.RunFrames(3);
        }
        Assert.True(blow.Exploded);
        // Counted after the burst, so the explosion sound is included and any further sound from
        // the extra tap would show.
        int sounds = _f.Audio.OneShots.Count;
        _f.Host.Step();
        Tap();
        blow.Tick();
        Assert.Equal(sounds, _f.Audio.OneShots.Count);
        Assert.All(_f.Interactions, k => Assert.Equal("Balloon", k));
    }

    /// <summary>
    /// Shrinking time is (scale - 1) / speed: (2 - 1) / 2 = 0.5 s and (3 - 1) / 1 = 2 s. The scale
    /// is checked 0.1 s before that time, then 0.05 s past it. Starting at 3 is allowed because the
    /// burst needs more than 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    public void Left_alone_the_target_shrinks_to_one_in_its_excess_scale_over_the_speed(float scale, float speed)
    {
        var blow = StartBlow(deflateSpeed: speed, sounds: 1);
        _balloon.LocalScale = new Vector3(scale);
        _f.Host.Step();
        Assert.True(blow.Deflating);
        float duration = (scale - 1f) / speed;
        _f.Host.RunSeconds(duration - 0.1f);
        Assert.True(_balloon.LocalScale.X > 1.001f, _balloon.LocalScale.ToString());
        _f.Host.RunSeconds(0.15f);
        Assert.Equal(1f, _balloon.LocalScale.X, 3);
        Assert.False(blow.Deflating);
    }

    /// <summary>
    /// The shrinking time divides by the speed, so 0 has no finite time. The module must then leave
    /// the scale exactly as set and log no error.
    /// </summary>
    [Fact]
    public void Without_a_positive_deflate_speed_the_target_never_shrinks()
    {
        var blow = StartBlow(deflateSpeed: 0f);
        _balloon.LocalScale = new Vector3(2f);
        _f.Host.RunSeconds(1f);
        Assert.Equal(2f, _balloon.LocalScale.X);
        Assert.False(blow.Deflating);
        Assert.Empty(_f.Errors());
    }

    /// <summary>
    /// The sound index wraps at the list length: three sounds over five taps give 0, 1, 2, 0, 1. An
    /// empty list must neither fail nor play.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    [InlineData(0, new int[0])]
    public void Tap_sounds_play_in_turn_and_an_empty_list_plays_none(int sounds, int[] expected)
    {
        StartBlow(sounds);
        // The empty case has no expected entries, so Math.Max still gives it three taps. Those
        // reach at most 1 + 3 * 0.5 = 2.5, below the burst scale, so even the explosion sound
        // cannot appear.
        for (int i = 0; i < Math.Max(3, expected.Length); i++)
        {
            Tap();
            _f.Host.RunFrames(6);
        }
        var ids = _f.Audio.OneShots.Select(s => s.Id).ToArray();
        // Five taps could reach 3.5 less the shrinking, enough to burst. Take keeps the comparison
        // to the tap sounds, whatever is played after them.
        Assert.Equal(expected.Select(i => AudioID.MattressInflates_0 + (i == 0 ? 0 : 13 + i)), ids.Take(expected.Length));
        if (sounds == 0) Assert.Empty(ids);
    }

    /// <summary>
    /// Being on the right layer is not enough: the collider hit has to be the target's own.
    /// </summary>
    [Fact]
    public void A_tap_on_another_collider_of_the_layer_does_nothing()
    {
        var blow = StartBlow();
        var other = SetPieceFixture.Box("Other", new Vector3(-2f, 1.5f, 0f), BalloonLayer, body: false);
        _f.PressAt(other.Transform.Position);
        Assert.False(blow.Inflating);
        Assert.Empty(_f.Interactions);
        Assert.Empty(_f.Audio.OneShots);
    }

    /// <summary>
    /// Two ways to have nothing to throw: the level starts without a ragdoll, or its ragdoll is
    /// already dismembered before the burst.
    /// </summary>
    public enum RagdollCase { Missing, AlreadyDismembered }

    [Theory]
    [InlineData(RagdollCase.Missing)]
    [InlineData(RagdollCase.AlreadyDismembered)]
    public void Without_a_ragdoll_to_throw_the_target_still_bursts_and_nothing_is_thrown(RagdollCase ragdollCase)
    {
        var blow = StartBlow(withRagdoll: ragdollCase != RagdollCase.Missing);
        _ragdoll?.ApplyDismemberedState();
        _balloon.LocalScale = new Vector3(3.5f);
        blow.Tick();
        Assert.True(blow.Exploded);
        Assert.Equal(0, _f.Scripting.Physics.EnableCalls);
        // One second outlasts the 0.5 s dismember delay, so a late call would be caught too.
        _f.Host.RunSeconds(1f);
        Assert.True(_balloon.IsDestroyed);
        Assert.Empty(_f.Dismember.Calls);
        // Checks both directions: the error must be logged when the ragdoll is missing, and must
        // not be logged when it is only dismembered.
        Assert.Equal(ragdollCase == RagdollCase.Missing, _f.Errors().Contains("No main ragdoll"));
    }

    /// <summary>
    /// One tap moves the sound index on and the burst sets Exploded; stopping and starting the same
    /// module must clear both.
    /// </summary>
    [Fact]
    public void A_restarted_record_blows_again_from_the_start()
    {
        var blow = StartBlow(sounds: 3);
        Tap();
        _f.Host.RunFrames(6);
        _balloon.LocalScale = new Vector3(3.5f);
        blow.Tick();
        _f.Stop(blow);
        _f.Host.Step();
        // The burst destroys the first balloon, so the second run needs a new one. The module got
        // its target through the constructor, hence the write to its private field by name;
        // renaming _blowTarget makes GetField return null and this test throw.
        _balloon = SetPieceFixture.Box("Balloon", new Vector3(2f, 1.5f, 0f), BalloonLayer, body: false).Transform;
        typeof(MultiTapBlowModule).GetField("_blowTarget", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(blow, _balloon);
        _f.Audio.OneShots.Clear();
        _f.Start(blow);
        Assert.False(blow.Exploded);
        Tap();
        Assert.True(blow.Inflating);
        // Without a reset of the index, the second sound of the list would play here.
        Assert.Equal(AudioID.MattressInflates_0, Assert.Single(_f.Audio.OneShots).Id);
    }

    // ---- train ----

    Transform[] _scenery = null!;
    Rigidbody[] _carriages = null!;
    Collider _bridge = null!, _secondBridge = null!;

    /// <summary>
    /// Places three carriages at x = -4, 0 and 4 and two bridges on the bridge layer. Carriage i is
    /// given the push (0, 1, -1) with strength 2 + i. The scenery list ends in a null entry, which
    /// the module has to tolerate in every train test.
    /// </summary>
    TrainCollisionModule StartTrain(float speed = 10f)
    {
        _scenery = new[] { new GameObject("Tree").Transform, new GameObject("Hill").Transform };
        _scenery[0].Position = new Vector3(0f, 0f, 5f);
        _scenery[1].Position = new Vector3(5f, 0f, 5f);
        _carriages = new Rigidbody[3];
        for (int i = 0; i < 3; i++) _carriages[i] = SetPieceFixture.Box("Carriage" + i, new Vector3(-4f + 4f * i, 0.5f, 3f), 0).AttachedRigidbody!;
        _bridge = SetPieceFixture.Box("Bridge", new Vector3(0f, 2f, 1f), BridgeLayer, body: false);
        _secondBridge = SetPieceFixture.Box("Bridge2", new Vector3(3f, 2f, 1f), BridgeLayer, body: false);
        _f.StartLevel(_f.Ragdoll(new Vector3(0f, 0f, -2f)));
        _f.Host.InstallContext();
        var data = new List<TrainCollisionModule.TrainData?>();
        for (int i = 0; i < 3; i++) data.Add(new TrainCollisionModule.TrainData(_carriages[i], new Vector3(0f, 1f, -1f), 2f + i));
        return _f.Start(new TrainCollisionModule(1 << BridgeLayer, data, new List<Transform?>(_scenery) { null }, speed));
    }

    [Fact]
    public void Scrolling_scenery_moves_left_and_an_object_that_passes_the_boundary_wraps_to_the_reset_position()
    {
        StartTrain(speed: 10f);
        _f.Host.Step();
        // At speed 10 a 0.02 s step moves the scenery 0.2 to the left. So -14.9 becomes -15.1,
        // past the boundary, and goes to x = 15 with Y and Z kept, while -14.7 becomes -14.9 and
        // stays in the run.
        _scenery[0].Position = new Vector3(-14.9f, 1f, 5f);
        _scenery[1].Position = new Vector3(-14.7f, 1f, 5f);
        _f.Host.Step();
        Assert.Equal(new Vector3(15f, 1f, 5f), _scenery[0].Position);
        Assert.Equal(-14.9f, _scenery[1].Position.X, 3);
    }

    [Fact]
    public void A_bridge_tap_kicks_the_carriages_and_turns_the_scrolling_back_at_a_fifth_a_second_tap_doubles_both()
    {
        var train = StartTrain(speed: 10f);
        _f.Host.Step();
        _f.PressAt(_bridge.Transform.Position);
        Assert.False(train.MovingLeft);
        Assert.Equal(new[] { "Bridge" }, _f.Interactions);
        // Read before the next step, while the velocities are still exactly the push: (0, 2, -2)
        // for carriage 0, up to (0, 4, -4) for carriage 2.
        for (int i = 0; i < 3; i++) Assert.Equal(new Vector3(0f, 1f, -1f) * (2f + i), _carriages[i].Velocity);
        _f.Host.Step();
        Assert.True(_bridge.IsDestroyed);
        float x = _scenery[0].Position.X;
        _f.Host.Step();
        // A fifth of 10 is 2 units per second, now to the right, so one step adds 0.04.
        Assert.Equal(x + 2f * 0.02f, _scenery[0].Position.X, 4);

        // Clearing the velocities isolates the second kick; otherwise it would be mixed with what
        // is left of the first.
        foreach (var c in _carriages) c.Velocity = Vector3.Zero;
        _f.PressAt(_secondBridge.Transform.Position);
        Assert.Equal(new Vector3(0f, 2f, -2f), _carriages[0].Velocity);
        _f.Host.Step();
        x = _scenery[0].Position.X;
        _f.Host.Step();
        // The second tap doubles the return speed to 4, so one step adds 0.08.
        Assert.Equal(x + 2f * 2f * 0.02f, _scenery[0].Position.X, 4);
    }

    /// <summary>
    /// The bridge tap reverses the direction before the stop, so MovingLeft being true afterwards
    /// shows that the restart resets it.
    /// </summary>
    [Fact]
    public void The_level_end_stops_the_scrolling_and_a_restart_scrolls_left_again()
    {
        var train = StartTrain();
        _f.PressAt(_bridge.Transform.Position);
        _f.Host.Step();
        _f.Stop(train);
        var at = _scenery[0].Position;
        _f.Host.RunFrames(5);
        Assert.Equal(at, _scenery[0].Position);

        _f.Start(train);
        Assert.True(train.MovingLeft);
        _f.Host.RunFrames(2);
        Assert.True(_scenery[0].Position.X < at.X);
    }

    // ---- ignored pairs ----

    [Theory]
    [InlineData(IgnoreCollisionModule.Mode.OneWithMultiple)]
    [InlineData(IgnoreCollisionModule.Mode.MultipleWithEachOther)]
    public void Ignored_pairs_hold_while_the_level_runs_and_are_restored_after(IgnoreCollisionModule.Mode mode)
    {
        var a = SetPieceFixture.Box("A", new Vector3(0f, 0f, 0f), 0);
        var b = SetPieceFixture.Box("B", new Vector3(2f, 0f, 0f), 0);
        var c = SetPieceFixture.Box("C", new Vector3(4f, 0f, 0f), 0);
        _f.StartLevel();
        // The lists carry awkward entries on purpose: a null in one mode, and in the other a
        // repeated a, which would otherwise be paired with itself.
        var module = mode == IgnoreCollisionModule.Mode.OneWithMultiple
            ? new IgnoreCollisionModule(mode, a, new Collider?[] { b, c, null }, null)
            : new IgnoreCollisionModule(mode, null, null, new Collider?[] { a, b, c, a });
        // With one against many, b and c keep colliding with each other; with many, each of the
        // three pairs is ignored.
        var expected = mode == IgnoreCollisionModule.Mode.OneWithMultiple
            ? new[] { (a, b, true), (a, c, true), (b, c, false) }
            : new[] { (a, b, true), (a, c, true), (b, c, true) };
        _f.Start(module);
        foreach (var (x, y, ignored) in expected) Assert.Equal(ignored, Physics.GetIgnoreCollision(x, y));
        _f.Stop(module);
        foreach (var (x, y, _) in expected) Assert.False(Physics.GetIgnoreCollision(x, y));
    }

    /// <summary>
    /// A C# enum accepts any cast integer, so 7 gets through the constructor and has to be rejected
    /// by both Initialize and Release.
    /// </summary>
    [Fact]
    public void A_corrupt_ignore_mode_is_refused_at_start_and_at_release()
    {
        var module = new IgnoreCollisionModule((IgnoreCollisionModule.Mode)7, null, null, null);
        Assert.Throws<ArgumentOutOfRangeException>(module.Initialize);
        Assert.Throws<ArgumentOutOfRangeException>(module.Release);
    }
}
