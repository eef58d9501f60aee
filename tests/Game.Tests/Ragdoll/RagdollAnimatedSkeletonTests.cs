/*
 * Plays the shipped template through its idle and hit clips and checks that the physics bones take
 * the pose of the animated skeleton. Each frame the host steps first, then the processor copies
 * the animated targets onto the bones. The test therefore compares poses only after such a synced
 * step.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace Game.Tests.Ragdoll;

/// <summary>The shipped ragdoll template's animated skeleton, played by its animator and copied onto the physics bones.</summary>
public sealed class RagdollAnimatedSkeletonTests : IDisposable
{
    readonly RagdollFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_shipped_ragdoll_idles_jumps_to_the_hit_clip_on_its_trigger_and_its_bones_follow_the_animated_skeleton()
    {
        var template = _f.Host.World.Content.LoadTemplate(RagdollTemplateBuilder.TemplateKey)!;
        var r = _f.Ragdoll(new Vector3(0, 0.5f, 0), template: template);
        r.State = RagdollState.Animation;
        var processor = new RagdollAnimationsProcessor(r);
        var animator = r.View!.Animator!;
        var arm = r.View.JointsDict[JointCode.LeftTopArm];
        var spine = r.View.JointsDict[JointCode.Spine_01];
        Assert.NotNull(animator.Controller);

        // Half a second of frames at the fixture's 0.02 s step. The sync runs after each host
        // step, so it copies the pose of that frame.
        _f.Steps(25, processor.TrySyncAnimation);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(MathUtil.Angle(arm.AnimatedTarget!.LocalRotation, Quaternion.Identity) > 45f, "idle lowers the arms");
        AssertOnTargets(r);

        // A quaternion is a value type, so this keeps the idle pose while the animator goes on
        // turning the target.
        var idleSpine = spine.AnimatedTarget!.LocalRotation;
        animator.SetTrigger("Hit");
        // A single step must be enough for the trigger to enter the hit state; the ten after it
        // give the clip time to bend the spine.
        _f.Steps(1, processor.TrySyncAnimation);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        _f.Steps(10, processor.TrySyncAnimation);
        Assert.True(MathUtil.Angle(idleSpine, spine.AnimatedTarget.LocalRotation) > 5f, "the hit clip bends the spine");
        AssertOnTargets(r);
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    static void AssertOnTargets(RagdollRuntimeData r)
    {
        foreach (var joint in r.View!.JointsDict.Values)
        {
            var target = joint.AnimatedTarget!;
            // The tolerances allow for rounding only: bones are expected to sit on their targets,
            // not to be chasing them.
            Assert.True(Vector3.Distance(target.Position, joint.Transform.Position) < 1e-4f, $"{joint.Code} is off its target");
            Assert.True(MathUtil.Angle(target.Rotation, joint.Transform.Rotation) < 0.01f, $"{joint.Code} is turned off its target");
        }
    }
}
