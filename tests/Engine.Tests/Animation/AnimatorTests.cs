/*
 * Drives an Animator frame by frame on a headless host and checks which state it is in and how far
 * one bone has turned. Controller builds a small state machine in code, Rig attaches it to a
 * root/Body/Arm hierarchy, and Yaw reads the arm back. Clips turn the arm at a constant rate, so
 * elapsed time can be read from its angle. Tests set parameters first and then step the host,
 * because conditions are evaluated and bones are posed during a step.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so log entries and frame
    /// counts start fresh.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A clip turning one bone about y from 0 to <paramref name="toDegrees"/> over its length.</summary>
    static AnimationClip Turn(string path, float toDegrees, float length = 1f, Vector3? position = null)
    {
        var clip = SettingsAsset.CreateInstance<AnimationClip>();
        clip.Length = length;
        var curve = new BoneCurve { Path = path };
        // Rotation keys hold Euler angles in degrees, and the two keys give a steady turn: 40
        // degrees over 1 s reaches 10 at 0.25 s.
        curve.Rotations.Add(new VectorKey(0f, Vector3.Zero));
        curve.Rotations.Add(new VectorKey(length, new Vector3(0, toDegrees, 0)));
        // A lone key keeps the position constant; without one the clip leaves position unkeyed.
        if (position is { } p) curve.Positions.Add(new VectorKey(0f, p));
        clip.Curves.Add(curve);
        return clip;
    }

    /// <summary>
    /// A zero duration switches states at once, without a blend.
    /// </summary>
    static AnimatorTransition On(string trigger, string to, float duration = 0f) => new()
    {
        Destination = to,
        Duration = duration,
        Conditions = { new AnimatorCondition { Parameter = trigger, Mode = AnimatorConditionMode.If } },
    };

    /// <summary>Idle (loop) and Hit (once, back to Idle at its end) on "Arm", hit from any state on the trigger "Hit".</summary>
    static AnimatorController Controller()
    {
        var c = SettingsAsset.CreateInstance<AnimatorController>();
        c.Parameters.Add(new AnimatorParameter { Name = "Hit", Type = AnimatorParameterType.Trigger });
        c.Parameters.Add(new AnimatorParameter { Name = "Run", Type = AnimatorParameterType.Bool });
        c.Parameters.Add(new AnimatorParameter { Name = "Speed", Type = AnimatorParameterType.Float });
        c.Parameters.Add(new AnimatorParameter { Name = "Mode", Type = AnimatorParameterType.Int });
        var layer = new AnimatorLayer { DefaultState = "Idle" };
        var idle = new AnimatorState { Name = "Idle", Clip = Turn("Body/Arm", 40f), Loop = true };
        // Both conditions must hold. Speed has to exceed 0.5, so its starting value of 0 blocks
        // the transition even when Run is true.
        idle.Transitions.Add(new AnimatorTransition
        {
            Destination = "Run",
            Duration = 0f,
            Conditions =
            {
                new AnimatorCondition { Parameter = "Run", Mode = AnimatorConditionMode.If },
                new AnimatorCondition { Parameter = "Speed", Mode = AnimatorConditionMode.Greater, Threshold = 0.5f },
            },
        });
        var run = new AnimatorState { Name = "Run", Clip = Turn("Body/Arm", -90f, 0.5f), Loop = true };
        run.Transitions.Add(new AnimatorTransition
        {
            Destination = "Idle",
            Conditions = { new AnimatorCondition { Parameter = "Mode", Mode = AnimatorConditionMode.Equals, Threshold = 3 } },
            Duration = 0f,
        });
        var hit = new AnimatorState { Name = "Hit", Clip = Turn("Body/Arm", 170f, 0.5f), Loop = false };
        // Exit time is a fraction of the clip, so 1 means the end of the 0.5 s clip. There are no
        // conditions, so time alone brings the state back to Idle.
        hit.Transitions.Add(new AnimatorTransition { Destination = "Idle", HasExitTime = true, ExitTime = 1f, Duration = 0f });
        layer.States.AddRange(new[] { idle, run, hit });
        layer.AnyStateTransitions.Add(On("Hit", "Hit"));
        c.Layers.Add(layer);
        return c;
    }

    (Animator Animator, Transform Arm) Rig(AnimatorController? controller = null)
    {
        // The object names matter: clip paths such as "Body/Arm" are resolved from the object that
        // holds the Animator, so renaming a bone here would leave it unanimated.
        var root = new GameObject("rig");
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        var a = root.AddComponent<Animator>();
        a.Controller = controller ?? Controller();
        return (a, arm.Transform);
    }

    /// <summary>
    /// Folds the angle into the range around zero, so a turn of -30 degrees reads as -30 and not as
    /// 330.
    /// </summary>
    static float Yaw(Transform t) => Mathf.DeltaAngle(0f, t.LocalEulerAngles.Y);

    [Fact]
    public void Default_state_plays_and_loops()
    {
        var (a, arm) = Rig();
        // Half of the 1 s clip gives 20 degrees; the margin of 2 allows for a frame's worth of
        // rounding, about 1.3 degrees.
        _host.RunSeconds(0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.InRange(Yaw(arm), 18f, 22f);
        // At 1.25 s in total the clip is a quarter into its second pass, so the arm is back at 10
        // degrees, while normalized time keeps counting passes and reads 1.25.
        _host.RunSeconds(0.75f);
        Assert.InRange(Yaw(arm), 8f, 12f);
        Assert.InRange(a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1.2f, 1.3f);
    }

    [Fact]
    public void Trigger_jumps_to_its_state_is_used_up_and_exit_time_returns()
    {
        var (a, arm) = Rig();
        _host.RunFrames(3);
        a.SetTrigger("Hit");
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        Assert.False(a.IsTriggerSet("Hit"));
        // At 340 degrees per second, 0.4 s gives about 136 degrees, or 147 if the step that
        // entered the state counts too.
        _host.RunSeconds(0.4f);
        Assert.InRange(Yaw(arm), 120f, 170f);
        // That makes over 0.6 s in a 0.5 s clip, so the exit time has passed.
        _host.RunSeconds(0.2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Game code may await a clip's length and expect the animator to have left the state by then.
    /// The summed time falls just short of 1.8, so a strict comparison on either side would end one
    /// frame late and put the two out of step.
    /// </summary>
    [Fact]
    public void An_exit_time_ends_in_the_frame_a_wait_of_the_clip_length_ends()
    {
        // 54 frames of 1/30 s sum to 1.7999996 s in float time.
        var controller = SettingsAsset.CreateInstance<AnimatorController>();
        var layer = new AnimatorLayer { DefaultState = "Long" };
        var longState = new AnimatorState { Name = "Long", Clip = Turn("Body/Arm", 90f, 1.8f), Loop = false };
        longState.Transitions.Add(new AnimatorTransition { Destination = "Idle", HasExitTime = true, ExitTime = 1f, Duration = 0f });
        layer.States.AddRange(new[] { longState, new AnimatorState { Name = "Idle", Clip = Turn("Body/Arm", 0f), Loop = true } });
        controller.Layers.Add(layer);
        var (a, _) = Rig(controller);
        long waitDone = -1, left = -1;
        async Task Run() { await Wait.Seconds(1.8f); waitDone = Time.FrameCount; }
        // Started before the first step, so the wait and the clip count the same frames.
        Run().Forget();
        // The cap of 70 frames ends the loop if the state is never left; left then stays -1 and
        // the assertion fails.
        for (int i = 0; i < 70 && left < 0; i++)
        {
            _host.Step();
            if (a.GetCurrentAnimatorStateInfo(0).IsName("Idle")) left = Time.FrameCount;
        }
        Assert.Equal(54, waitDone);
        Assert.Equal(waitDone, left);
    }

    [Fact]
    public void Reset_trigger_cancels_a_pending_trigger()
    {
        var (a, _) = Rig();
        // No frame runs between setting and resetting, so the animator must not act on the trigger
        // as soon as it is set.
        a.SetTrigger("Hit");
        a.ResetTrigger("Hit");
        _host.RunFrames(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Bool_float_and_int_conditions_all_have_to_hold()
    {
        var (a, _) = Rig();
        a.SetBool("Run", true);
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetFloat("Speed", 1f);
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // 2 is a near miss for the Equals condition on 3, so Run must stay.
        a.SetInteger("Mode", 2);
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        a.SetInteger("Mode", 3);
        // Speed is still 1, so leaving Run true would let Idle send the animator back to Run.
        a.SetBool("Run", false);
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal((false, 1f, 3), (a.GetBool("Run"), a.GetFloat("Speed"), a.GetInteger("Mode")));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalized_time()
    {
        var (a, arm) = Rig();
        // Halfway through the clip is 85 degrees; the step that follows can add 1/30 s, about 11
        // degrees more.
        a.Play("Hit", 0, 0.5f);
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        Assert.InRange(Yaw(arm), 85f, 105f);
    }

    [Fact]
    public void Unknown_names_warn_once_and_change_nothing()
    {
        var (a, _) = Rig();
        a.SetTrigger("Nope");
        a.SetTrigger("Nope");
        // "Hit" exists but is a trigger, so setting it as a float counts as a mistake too.
        a.SetFloat("Hit", 2f);
        a.Play("Missing");
        a.SetLayerWeight(4, 1f);
        _host.RunFrames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        var warnings = _host.LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        // Five bad calls give four warnings: the repeated "Nope" is reported once, then the wrong
        // type, the missing state and the missing layer.
        Assert.Equal(4, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'Nope'"));
        Assert.Contains(warnings, w => w.Contains("'Missing'"));
        Assert.Empty(_host.LogSink.Errors);
    }

    [Fact]
    public void Speed_scales_playback_and_zero_freezes_it()
    {
        var (a, arm) = Rig();
        a.Speed = 2f;
        // At double speed 0.25 s plays 0.5 s of the clip, which is 20 degrees.
        _host.RunSeconds(0.25f);
        Assert.InRange(Yaw(arm), 18f, 22f);
        a.Speed = 0f;
        float frozen = Yaw(arm);
        _host.RunFrames(10);
        Assert.Equal(frozen, Yaw(arm), 3);
    }

    [Fact]
    public void Upper_layer_blends_over_the_base_by_its_weight()
    {
        var c = Controller();
        var over = new AnimatorLayer { Name = "Over", DefaultWeight = 0f };
        var clip = SettingsAsset.CreateInstance<AnimationClip>();
        var curve = new BoneCurve { Path = "Body/Arm" };
        curve.Rotations.Add(new VectorKey(0f, new Vector3(0, 80, 0)));
        curve.Positions.Add(new VectorKey(0f, new Vector3(0, 2, 0)));
        clip.Curves.Add(curve);
        over.States.Add(new AnimatorState { Name = "Pose", Clip = clip });
        c.Layers.Add(over);
        var (a, arm) = Rig(c);
        // Freezing time holds the base layer at yaw 0, so the layer weight is the only thing that
        // can move the arm.
        a.Speed = 0f;
        _host.Step();
        Assert.Equal(0f, Yaw(arm), 2);
        a.SetLayerWeight(1, 0.5f);
        _host.Step();
        // Half of 80 degrees over a base of 0. The base clip has no position key, so the height
        // blends from the arm's resting 0 towards 2 and reaches 1.
        Assert.Equal(40f, Yaw(arm), 1);
        Assert.Equal(1f, arm.LocalPosition.Y, 3);
        Assert.Equal(0.5f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, 1f);
        _host.Step();
        Assert.Equal(80f, Yaw(arm), 1);
    }

    [Fact]
    public void Cross_fade_lasts_its_duration()
    {
        var c = Controller();
        // Changed before Rig hands the controller to the animator; the long fade replaces the
        // instant switch.
        c.Layers[0].AnyStateTransitions[0].Duration = 0.3f;
        var (a, _) = Rig(c);
        _host.Step();
        a.SetTrigger("Hit");
        _host.Step();
        Assert.True(a.IsInTransition(0));
        // The destination counts as the current state from the start of the fade, not from its
        // end.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        _host.RunSeconds(0.2f);
        Assert.True(a.IsInTransition(0));
        // The checks fall on both sides of the 0.3 s fade: about 0.2 s in, then at least 0.35 s.
        _host.RunSeconds(0.15f);
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void Controller_can_be_swapped_at_run_time()
    {
        var (a, arm) = Rig();
        _host.RunFrames(3);
        var other = SettingsAsset.CreateInstance<AnimatorController>();
        // No default state is named, so the layer has to start in its first state.
        var layer = new AnimatorLayer();
        var still = SettingsAsset.CreateInstance<AnimationClip>();
        // A bare bone name instead of "Body/Arm": the expected yaw shows that such a path also
        // finds a bone deeper in the hierarchy.
        var curve = new BoneCurve { Path = "Arm" };
        curve.Rotations.Add(new VectorKey(0, new Vector3(0, -30, 0)));
        still.Curves.Add(curve);
        layer.States.Add(new AnimatorState { Name = "Still", Clip = still });
        other.Layers.Add(layer);
        a.Controller = other;
        _host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Still"));
        Assert.Equal(-30f, Yaw(arm), 2);
    }

    sealed class CopyTarget : Behaviour
    {
        public Transform? Target;
        /// <summary>
        /// Reads the bone in LateUpdate; the test using it fails if the animator writes its pose
        /// any later in the frame.
        /// </summary>
        public override void LateUpdate()
        {
            if (Target is not null) Transform.SetLocalPositionAndRotation(Target.LocalPosition, Target.LocalRotation);
        }
    }

    [Fact]
    public void Animated_pose_is_ready_before_late_update_so_a_copying_bone_follows_in_the_same_frame()
    {
        var (a, arm) = Rig();
        var copy = new GameObject("copy").AddComponent<CopyTarget>();
        copy.Target = arm;
        _host.RunFrames(8);
        Assert.True(MathUtil.Angle(arm.LocalRotation, copy.Transform.LocalRotation) < 1e-3f);
        // Eight frames turn the arm by about 10 degrees. Without this check, two bones that never
        // moved would also agree.
        Assert.True(Yaw(copy.Transform) > 5f);
    }

    [Fact]
    public void Disabled_animator_stops_driving_its_bones()
    {
        var (a, arm) = Rig();
        _host.RunFrames(5);
        a.Enabled = false;
        float y = Yaw(arm);
        _host.RunFrames(5);
        // Exact equality is right here: a disabled animator must not write the bone at all.
        Assert.Equal(y, Yaw(arm));
        a.Enabled = true;
        _host.RunFrames(2);
        Assert.NotEqual(y, Yaw(arm));
    }
}
