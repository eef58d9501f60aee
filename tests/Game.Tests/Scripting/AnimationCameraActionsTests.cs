/*
 * Invokes the level-script actions for animators, camera, background colour and trails against a
 * running level, then advances frames and reads what changed. Both test classes own a
 * MotionFixture, which holds the host, the level and the log. A test places its ragdoll and props,
 * starts the level and only then invokes an action; actions that work on over several frames are
 * mostly handed to Begin first, and to End where a test checks their release. The camera tests do
 * the placing and starting in their constructor, the animator tests in each test.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Game.Tests.Ragdoll;
using Quillfen.Game;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using static VuvIrer.LevelsModules.CancelData;

namespace Game.Tests.Scripting;

public sealed class AnimationActionsTests : IDisposable
{
    readonly MotionFixture _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>Two states, a trigger between them and a second layer.</summary>
    static AnimatorController Controller()
    {
        // Nothing here leads from one state to the other, so a fired trigger shows only as a set
        // trigger and the state changes only by a direct jump. There are three layers in all; the
        // two upper ones start at weight 0, which makes a later weight change visible.
        var c = SettingsAsset.CreateInstance<AnimatorController>();
        c.Parameters.Add(new AnimatorParameter { Name = "Pull", Type = AnimatorParameterType.Trigger });
        c.Parameters.Add(new AnimatorParameter { Name = "Push", Type = AnimatorParameterType.Trigger });
        var layer = new AnimatorLayer { Name = "Base", DefaultState = "Up" };
        // The clips are blank, so the states differ only by name, and the name is what the tests
        // read.
        layer.States.Add(new AnimatorState { Name = "Up", Clip = SettingsAsset.CreateInstance<AnimationClip>(), Loop = true });
        layer.States.Add(new AnimatorState { Name = "Down", Clip = SettingsAsset.CreateInstance<AnimationClip>(), Loop = true });
        c.Layers.Add(layer);
        c.Layers.Add(new AnimatorLayer { Name = "Over", DefaultWeight = 0f });
        c.Layers.Add(new AnimatorLayer { Name = "Third", DefaultWeight = 0f });
        return c;
    }

    Animator RagdollAnimator(RagdollRuntimeData ragdoll)
    {
        var animator = ragdoll.View!.Animator!;
        animator.Controller = Controller();
        return animator;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_animation_fires_a_trigger_or_jumps_to_a_state(bool isState)
    {
        var ragdoll = _m.F.Ragdoll(Vector3.Zero);
        var animator = RagdollAnimator(ragdoll);
        _m.Start(ragdoll);
        // The flag decides how the last argument is read: as a state to jump to, or as a trigger
        // to set. Either result must be there right after Invoke, without a frame in between.
        new PlayAnimationAction("ragdoll", isState, isState ? "Down" : "Pull").Invoke(_m.Level);
        if (isState) Assert.Equal("Down", animator.GetCurrentAnimatorStateInfo(0).Name);
        else Assert.True(animator.IsTriggerSet("Pull"));
        Assert.Empty(_m.Errors());
    }

    [Fact]
    public void A_delayed_play_acts_after_its_delay_and_never_once_the_level_has_ended()
    {
        var ragdoll = _m.F.Ragdoll(Vector3.Zero);
        var animator = RagdollAnimator(ragdoll);
        _m.Start(ragdoll);
        var play = new PlayAnimationAction("ragdoll", isState: true, "Down", delay: 0.5f);
        play.Invoke(_m.Level);
        // The delay of 0.5 s ends between the two checks: 0.46 s is too early, and 0.46 + 0.06 =
        // 0.52 s is past it.
        _m.Host.RunSeconds(0.46f);
        Assert.Equal("Up", animator.GetCurrentAnimatorStateInfo(0).Name);
        _m.Host.RunSeconds(0.06f);
        Assert.Equal("Down", animator.GetCurrentAnimatorStateInfo(0).Name);

        // Back to the first state, so that a play which survives the cancel would show as "Down".
        animator.Play("Up", 0);
        play.Invoke(_m.Level);
        var other = new PlayRandomAnimationAction("ragdoll", new[] { "Push" }, delay: 1);
        other.Invoke(_m.Level);
        _m.Host.RunSeconds(0.2f);
        // Cancelled at 0.2 s, while both delays (0.5 s and 1 s) are still running. The 1.5 s that
        // follow go past both, so an action that ignored the token would have acted by the checks.
        _m.F.CancelLevelToken();
        _m.Host.RunSeconds(1.5f);
        Assert.Equal("Up", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("Push"));
    }

    [Fact]
    public void Random_animation_with_one_trigger_fires_it_and_with_none_logs_and_does_nothing()
    {
        var ragdoll = _m.F.Ragdoll(Vector3.Zero);
        var animator = RagdollAnimator(ragdoll);
        _m.Start(ragdoll);
        new PlayRandomAnimationAction("ragdoll", Array.Empty<string>()).Invoke(_m.Level);
        Assert.Single(_m.Errors());
        new PlayRandomAnimationAction("ragdoll", new[] { "Push" }).Invoke(_m.Level);
        _m.Host.Step();
        Assert.True(animator.IsTriggerSet("Push"));
    }

    [Fact]
    public void Missing_animators_warn_and_an_unknown_ragdoll_is_silent()
    {
        var ragdoll = _m.F.Ragdoll(Vector3.Zero);
        // Taken away before the level starts, so the ragdoll is known to the level but has no
        // animator.
        EngineObject.DestroyImmediate(ragdoll.View!.Animator!);
        _m.Start(ragdoll);
        new PlayAnimationAction("nobody", false, "Pull").Invoke(_m.Level);
        new PlayAnimationAction("ragdoll", false, "Pull").Invoke(_m.Level);
        new SetAnimationAction(null, false, "Pull").Invoke(_m.Level);
        var warnings = _m.Host.LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        // Three calls but two warnings: the unknown id "nobody" adds none. Comparing the whole
        // array also fixes their order and rules out any further warning.
        Assert.Equal(new[] { "Animator or View is missing", "_animatorProvider is missing" }, warnings);
    }

    [Fact]
    public void Speed_over_time_ramps_the_animator_speed_and_layer_weights_are_all_set()
    {
        var ragdoll = _m.F.Ragdoll(Vector3.Zero);
        var ragdollAnimator = RagdollAnimator(ragdoll);
        var lever = _m.Prop("Lever", Vector3.Zero, typeof(Animator));
        var animator = lever.GetComponent<Animator>()!;
        animator.Controller = Controller();
        // Done once the animator is on the prop and before the level starts, ahead of the actions
        // that look it up by id.
        lever.GetComponent<ComponentsProviderView>()!.SerializeComponents();
        _m.Start(ragdoll);

        var ramp = _m.Begin(new ChangeAnimationSpeedOverTimeAction(new AnimatorByIdProvider("Lever"), endSpeed: 3f, duration: 1f,
            startSpeed: 1f, ease: Ease.Linear));
        ramp.Invoke(_m.Level);
        var speeds = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _m.Host.RunSeconds(0.2f);
            speeds.Add(animator.Speed);
        }
        // Linear from 1 to 3 in one second is 2 per second, so each 0.2 s adds 0.4. Rounding to
        // two decimals takes out the float error of the summed frames.
        Assert.Equal(new[] { 1.4f, 1.8f, 2.2f, 2.6f, 3f }, speeds.Select(s => MathF.Round(s, 2)));

        _m.Begin(new AnimatorSpeedAction(new AnimatorByIdProvider("Lever"), 0.25f)).Invoke(_m.Level);
        Assert.Equal(0.25f, animator.Speed);

        // In the dictionary's order, not the layers': the missing layers 9 and 5 are reported in that order.
        new SetRagdollAnimatorLayersWeightsAction("ragdoll", new[]
        {
            KeyValuePair.Create(2, 0.7f), KeyValuePair.Create(9, 1f), KeyValuePair.Create(1, 0.3f), KeyValuePair.Create(5, 1f),
        }).Invoke(_m.Level);
        // The missing layer 9 comes between the two real ones in the dictionary, so this also
        // shows that a missing layer does not stop the rest from being set.
        Assert.Equal((0.3f, 0.7f), (ragdollAnimator.GetLayerWeight(1), ragdollAnimator.GetLayerWeight(2)));
        // Takes the last character of each message as the layer number, which works only for
        // layers of one digit.
        var missing = _m.Host.LogSink.Entries.Where(e => e.Message.Contains("no layer", StringComparison.Ordinal)).Select(e => e.Message[^1..]);
        Assert.Equal(new[] { "9", "5" }, missing);
    }

    [Fact]
    public void Animations_of_level_references_and_of_the_tapped_object()
    {
        var lever = _m.Prop("Lever", Vector3.Zero, typeof(Animator), typeof(BoxCollider));
        var animator = lever.GetComponent<Animator>()!;
        animator.Controller = Controller();
        var map = new VuvIrer.Level.Dictionary.MultipleTransformAnimatorReference();
        map.Reference![lever.Transform] = animator;
        _m.Reference("lever", new TransformReference(lever.Transform));
        _m.Reference("levers", map);
        _m.Start();

        var other = new PlayAnimationForOtherItemAction("lever", "Pull", delay: 0);
        other.Construct(_m.F.Levels);
        other.Invoke(_m.Level);
        // Even a delay of 0 does not act inside Invoke; the trigger is set in the frame that
        // follows.
        Assert.False(animator.IsTriggerSet("Pull"));
        _m.Host.Step();
        Assert.True(animator.IsTriggerSet("Pull"));

        // Makes the lever the level's tapped object. The two actions below are given no target, so
        // they depend on this call: one uses the tapped transform as its key into "levers", the
        // other plays on the tapped object itself.
        _m.Level.HandleInteraction(lever.GetComponent<BoxCollider>(), Vector3.Zero);
        new PlayAnimationFromDictionaryAction("Push", "levers").Invoke(_m.Level);
        Assert.True(animator.IsTriggerSet("Push"));
        new SetAnimationInteractionAction("Down").Invoke(_m.Level);
        Assert.Equal("Down", animator.GetCurrentAnimatorStateInfo(0).Name);
    }
}

public sealed class CameraActionsTests : IDisposable
{
    readonly MotionFixture _m = new();
    readonly Camera _camera;
    readonly RagdollRuntimeData _ragdoll;

    public CameraActionsTests()
    {
        _camera = ScriptingFixture.Camera(new Vector3(0, 1, -6));
        // Keeps the world position, so the camera stays at (0, 1, -6), which the tests below count
        // on.
        _camera.Transform.SetParent(_m.View.Transform, true);
        // Must happen before Start, so that the level runs with this camera. The field is found by
        // its name: if it is renamed, GetField returns null and the constructor throws, which
        // fails every test of this class.
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_m.View, _camera);
        _ragdoll = _m.F.Ragdoll(Vector3.Zero);
        _m.Start(_ragdoll);
    }

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The bone that the follow action aims at, looked up again on each read.
    /// </summary>
    Transform Root => _ragdoll.View!.RootJointView!.Transform;

    [Fact]
    public void Follow_without_smoothing_sits_at_the_root_joint_minus_the_offset_every_late_frame()
    {
        var follow = _m.Begin(new CameraFollowAction(isSmoothMoving: false));
        follow.Invoke(_m.Level);
        // Measured from the ragdoll view's own transform, aimed at the root joint.
        var offset = _ragdoll.View!.Transform.Position - new Vector3(0, 1, -6);
        Assert.Equal(offset, follow.CurrentOffset);
        // The figure falls under gravity in the physics steps; the camera, placed in the late tick, is on it every frame.
        foreach (var joint in _ragdoll.View!.JointsDict.Values) joint.Rigidbody!.IsKinematic = false;
        var root = Root;
        var start = root.Position;
        for (int i = 0; i < 15; i++)
        {
            _m.Host.Step();
            VectorAssert.Near(root.Position - offset, _camera.Transform.Position);
        }
        // Without a real fall the loop would pass with a camera that never moved.
        Assert.True(root.Position.Y < start.Y - 0.05f, $"the figure fell: {start} to {root.Position}");
        // The follow only moves the camera and leaves its rotation alone.
        Assert.Equal(_camera.Transform.Rotation, Quaternion.Identity);
    }

    [Fact]
    public void Follow_with_a_new_offset_and_smoothing_settles_within_half_a_second()
    {
        // The given offset replaces the measured one. It is subtracted from the root, so (0, -2,
        // 6) puts the camera 2 m above and 6 m behind it.
        var follow = _m.Begin(new CameraFollowAction(isSmoothMoving: true, followSpeed: 20f, offset: new Vector3(0, -2, 6), blendToOffsetTime: 0.2f));
        follow.Invoke(_m.Level);
        _m.Host.RunSeconds(0.5f);
        // The bones are left kinematic here, so the root stands still and one reading serves both
        // checks.
        var settled = Root.Position + new Vector3(0, 2, -6);
        VectorAssert.Near(settled, _camera.Transform.Position, 0.02f);
        _m.Host.RunSeconds(0.5f);
        VectorAssert.Near(settled, _camera.Transform.Position, 0.001f);
        _m.End(follow);
        // The blend to the new offset must not leave a tween behind after the release.
        Assert.Equal(0, _m.LiveTweens);
    }

    [Fact]
    public void Smoothing_covers_the_set_fraction_of_the_remaining_distance_each_frame()
    {
        var follow = _m.Begin(new CameraFollowAction(isSmoothMoving: true, followSpeed: 5f));
        follow.Invoke(_m.Level);
        // Target and start are read before the step, because the frame moves the camera. The
        // measured offset starts from the ragdoll's origin while the aim is the root joint, so
        // there is a distance to cover from the first frame.
        var target = Root.Position - follow.CurrentOffset;
        var before = _camera.Transform.Position;
        _m.Host.Step();
        // Speed 5 times a frame of 0.02 s is 0.1, so one frame covers a tenth of the way.
        VectorAssert.Near(Vector3.Lerp(before, target, 5f * 0.02f), _camera.Transform.Position);
    }

    /// <summary>
    /// The settings keep these values in private fields, so they are written by reflection;
    /// renaming either field makes GetField return null and this method throw.
    /// </summary>
    CameraShakeSettings Shake(float duration = 1f, int loops = 0)
    {
        var s = SettingsAsset.CreateInstance<CameraShakeSettings>();
        typeof(CameraShakeSettings).GetField("_duration", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(s, duration);
        typeof(CameraShakeSettings).GetField("_loopCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(s, loops);
        return s;
    }

    [Fact]
    public void A_shake_directed_along_x_moves_the_camera_along_x_only_and_an_event_cancel_ends_it_on_its_base()
    {
        var start = _camera.Transform.Position;
        var shake = _m.Begin(new CameraShakeAction(Shake(loops: -1), new Vector3(1, 0, 0), cancelData: new CancelData(CancelReason.Event, "calm")));
        shake.Invoke(_m.Level);
        bool movedX = false;
        for (int i = 0; i < 20; i++)
        {
            _m.Host.Step();
            var p = _camera.Transform.Position;
            // Compared exactly, without a tolerance: the other two axes must not be touched at
            // all.
            Assert.Equal((start.Y, start.Z), (p.Y, p.Z));
            // Collected over all frames, since a shake can pass through its base position on any
            // single one.
            movedX |= MathF.Abs(p.X - start.X) > 0.01f;
        }
        Assert.True(movedX);
        MessagesUtility.InvokeEvent("calm");
        // Checked without a step: the event itself ends the shake and puts the camera back. The
        // five frames below show that nothing moves it afterwards.
        Assert.Equal(start, _camera.Transform.Position);
        Assert.False(shake.Tween!.IsActive);
        _m.Host.RunFrames(5);
        Assert.Equal(start, _camera.Transform.Position);
    }

    [Fact]
    public void Overlapping_shakes_under_a_follow_leave_the_camera_on_the_followed_position()
    {
        var follow = _m.Begin(new CameraFollowAction(isSmoothMoving: false));
        follow.Invoke(_m.Level);
        var shake = _m.Begin(new CameraShakeAction(Shake(duration: 0.3f)));
        var root = Root;
        // Kinematic, so that only the loop below moves the root and the followed position changes
        // by 5 cm in every frame.
        root.GetComponent<Rigidbody>()!.IsKinematic = true;
        bool shaken = false;
        for (int i = 0; i < 40; i++)
        {
            // Starts a shake at frames 0, 7, 14, 21, 28 and 35. One lasts 0.3 s, or 15 frames, so
            // each starts before the one before it has run its time.
            if (i % 7 == 0) shake.Invoke(_m.Level);
            root.Position += new Vector3(0.05f, 0f, 0f);
            _m.Host.Step();
            shaken |= Vector3.Distance(root.Position - follow.CurrentOffset, _camera.Transform.Position) > 0.01f;
        }
        Assert.True(shaken);
        // The last shake starts 5 frames before the loop ends and has 0.2 s left, so 0.4 s is
        // enough to finish it.
        _m.Host.RunSeconds(0.4f);
        VectorAssert.Near(root.Position - follow.CurrentOffset, _camera.Transform.Position);
    }

    [Fact]
    public void The_background_colour_tween_is_killed_at_release_and_a_zero_duration_sets_it_at_once()
    {
        var material = new Material();
        material.SetColor("_Top", Color.White);
        var action = _m.Begin(new DynamicColorBackgroundAction(material, 1f, new Color(0f, 0f, 1f, 1f)));
        action.Invoke(_m.Level);
        _m.Host.RunSeconds(0.3f);
        _m.End(action);
        var left = material.GetColor("_Top");
        // Red goes from 1 to 0 on the way from white to blue, so a value in between proves that
        // the tween was stopped halfway.
        Assert.InRange(left.R, 0.05f, 0.95f);
        Assert.Equal(0, _m.LiveTweens);
        // The next level's colour is not overwritten.
        material.SetColor("_Top", Color.Black);
        _m.Host.RunSeconds(1f);
        Assert.Equal(Color.Black, material.GetColor("_Top"));

        // No frame runs between this call and the check, so a zero duration has to set the colour
        // inside Invoke.
        new DynamicColorBackgroundAction(material, 0f, new Color(1f, 0f, 0f, 1f)).Invoke(_m.Level);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), material.GetColor("_Top"));
    }

    [Fact]
    public void Trail_emission_follows_the_action()
    {
        var trail = _m.Prop("Trail", Vector3.Zero, typeof(TrailRenderer));
        trail.GetComponent<ComponentsProviderView>()!.SerializeComponents();
        // The constructor has already started the level, before the trail existed. The providers
        // are released and the level started again so that the trail can be found by its id.
        _m.View.ProvidersContainer.Release();
        _m.F.StartLevel(_m.View, _ragdoll);
        var off = _m.Begin(new EmitTrailRendererAction(new TrailRendererByIdProvider("Trail"), false));
        off.Invoke(_m.Level);
        Assert.False(trail.GetComponent<TrailRenderer>()!.Emitting);
    }
}
