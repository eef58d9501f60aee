/*
 * Checks the shipped ragdoll clips and controller as loaded from content, so a bad edit to those
 * assets fails here without running the game. Clips are checked as data first: their length, bone
 * names and key order. The controller is then played on a skeleton built by Skeleton, where tests
 * set triggers, step the host and compare states and bone rotations. The last test holds the
 * animator to zero allocations per frame once warmed up.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>The ragdoll's animator controller from content, on a skeleton with the ragdoll's fifteen bones.</summary>
public sealed class RagdollAnimatorContentTests : IDisposable
{
    /// <summary>
    /// Clip curves must use exactly these names as their paths, and Skeleton creates one bone for
    /// each, so a rename has to be made in the content, here and in the parent table.
    /// </summary>
    static readonly string[] Bones =
    {
        "Hips", "Spine_01", "LeftUpLeg", "RightUpLeg", "LeftLowLeg", "RightLowLeg", "LeftTopArm", "RightTopArm",
        "Head", "LeftFeet", "RightFeet", "LeftLowArm", "RightLowArm", "LeftHand", "RightHand",
    };

    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A skeleton: hips at the root, spine and legs under it, arms and head under the spine.</summary>
    Dictionary<string, Transform> Skeleton(Transform root)
    {
        var parents = new Dictionary<string, string?>
        {
            ["Hips"] = null, ["Spine_01"] = "Hips", ["Head"] = "Spine_01",
            ["LeftUpLeg"] = "Hips", ["LeftLowLeg"] = "LeftUpLeg", ["LeftFeet"] = "LeftLowLeg",
            ["RightUpLeg"] = "Hips", ["RightLowLeg"] = "RightUpLeg", ["RightFeet"] = "RightLowLeg",
            ["LeftTopArm"] = "Spine_01", ["LeftLowArm"] = "LeftTopArm", ["LeftHand"] = "LeftLowArm",
            ["RightTopArm"] = "Spine_01", ["RightLowArm"] = "RightTopArm", ["RightHand"] = "RightLowArm",
        };
        var made = new Dictionary<string, Transform>();
        // Bones are created before any is parented, so the table below may list a child ahead of
        // its parent.
        foreach (var name in Bones)
        {
            var t = new GameObject(name).Transform;
            made[name] = t;
        }
        foreach (var (name, parent) in parents) made[name].SetParent(parent is null ? root : made[parent], false);
        return made;
    }

    [Theory]
    [InlineData("animation/ragdoll/Idle")]
    [InlineData("animation/ragdoll/Dance")]
    [InlineData("animation/ragdoll/Run")]
    [InlineData("animation/ragdoll/Hit")]
    [InlineData("animation/ragdoll/Fatal_1")]
    [InlineData("animation/ragdoll/Fatal_Dragon")]
    [InlineData("animation/ragdoll/Fatal_Xenos")]
    public void Clips_load_and_key_only_ragdoll_bones(string key)
    {
        var clip = _host.World.Content.Load<AnimationClip>(key);
        Assert.NotNull(clip);
        // Loading reports problems to the log, so a clip that loads with a warning fails as well.
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
        Assert.True(clip!.Length > 0f);
        Assert.NotEmpty(clip.Curves);
        Assert.All(clip.Curves, c => Assert.Contains(c.Path, Bones));
        // Pairs each key with the next one. Times must strictly increase, so two keys at the same
        // time fail, while a curve with a single key passes.
        Assert.All(clip.Curves, c => Assert.True(c.Rotations.Zip(c.Rotations.Skip(1)).All(p => p.First.Time < p.Second.Time)));
    }

    [Fact]
    public void Animated_skeleton_plays_idle_then_jumps_to_the_hit_clip_on_its_trigger_and_a_copying_bone_follows()
    {
        var controller = _host.World.Content.Load<AnimatorController>("animation/ragdoll/RagdollAnimator");
        Assert.NotNull(controller);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);

        var animated = new GameObject("Animated");
        var bones = Skeleton(animated.Transform);
        var animator = animated.AddComponent<Animator>();
        animator.Controller = controller;
        // Stands outside the animated hierarchy, as its own root, and follows the spine only by
        // copying its local pose.
        var physical = new GameObject("PhysicalSpine").AddComponent<CopyAnimatedTarget>();
        physical.Target = bones["Spine_01"];

        _host.RunSeconds(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // New bones start unrotated, so the angle from identity is the turn that the clip has
        // applied.
        Assert.True(MathUtil.Angle(bones["LeftTopArm"].LocalRotation, Quaternion.Identity) > 45f, "idle lowers the arms");

        animator.SetTrigger("Hit");
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        _host.RunSeconds(0.2f);
        var hit = controller!.Layers[0].States.Single(s => s.Name == "Hit").Clip!;
        // Turns the state's normalized time back into clip seconds, so the expected pose is
        // sampled at the moment the animator has really reached, whatever the frame steps add up
        // to.
        float t = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime * hit.Length;
        var spineCurve = hit.Curves.Single(c => c.Path == "Spine_01");
        // Matches within one degree only if no noticeable blend from Idle remains after this 0.2
        // s.
        Assert.True(MathUtil.Angle(spineCurve.SampleRotation(t), bones["Spine_01"].LocalRotation) < 1f);
        Assert.True(MathUtil.Angle(bones["Spine_01"].LocalRotation, physical.Transform.LocalRotation) < 1e-3f);

        // No trigger is set here: the controller has to return to Idle by itself once the hit has
        // played.
        _host.RunSeconds(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("Dance")]
    [InlineData("Run")]
    [InlineData("Idle")]
    [InlineData("Fatal_1")]
    [InlineData("Fatal_Dragon")]
    [InlineData("Fatal_Xenos")]
    public void Every_state_has_a_trigger_that_reaches_it(string trigger)
    {
        var root = new GameObject("Animated");
        Skeleton(root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = _host.World.Content.Load<AnimatorController>("animation/ragdoll/RagdollAnimator");
        // Starting from Hit gives the "Idle" case meaning, since the animator would otherwise
        // already be in that state and pass without its trigger working.
        animator.Play("Hit");
        animator.SetTrigger(trigger);
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(trigger));
    }

    [Fact]
    public void Steady_frames_of_the_ragdoll_animator_allocate_nothing_also_across_triggered_cross_fades()
    {
        var root = new GameObject("Animated");
        Skeleton(root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = _host.World.Content.Load<AnimatorController>("animation/ragdoll/RagdollAnimator");
        string[] triggers = { "Dance", "Run", "Hit", "Idle" };

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A new trigger comes every 20 frames: Dance at 0, Run at 20, Hit at 40, Idle at
                // 60, then Dance again at 80. A call with 160 frames therefore runs the cycle
                // twice.
                if (i % 20 == 0) animator.SetTrigger(triggers[i / 20 % triggers.Length]);
                _host.Step();
            }
        }

        // The warm-up takes the same path as the measured run, so one-time costs such as compiling
        // methods and growing buffers are paid before counting starts.
        Frames(160);
        // Counts this thread only, so tests running in parallel do not disturb the figure; work
        // done on another thread would not show up in it.
        long start = GC.GetAllocatedBytesForCurrentThread();
        Frames(160);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    /// <summary>What a ragdoll bone does while animated: copy its animated target every frame.</summary>
    sealed class CopyAnimatedTarget : Behaviour
    {
        public Transform? Target;
        /// <summary>
        /// Copies after the animator has posed the bones, so the follower is not a frame behind;
        /// without a target it keeps its own pose.
        /// </summary>
        public override void LateUpdate()
        {
            if (Target is not null) Transform.SetLocalPositionAndRotation(Target.LocalPosition, Target.LocalRotation);
        }
    }
}
