/*
 * Covers what DismemberCoreSystem does to a ragdoll: it frees the joints, pushes and repaints the
 * parts, shakes the camera, plays the death sound, sends out a ghost and finally changes the
 * state. The tests call ApplyDismember on ragdolls from DismemberFixture and read bodies,
 * materials and recorded sounds directly afterwards, or after some steps where time matters. They
 * also pin the cases in which it must hold back: a ragdoll already broken apart, a missing camera
 * and an empty bone entry.
 */
using System.Numerics;
using Engine;
using Game.Game;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace Game.Tests.Dismember;

public class DismemberTests : IDisposable
{
    /// <summary>
    /// The strength of the blow as an impulse: a part of mass 2 leaves with speed 10.
    /// </summary>
    const float Multiplier = 20f;
    readonly DismemberFixture _f = new("ragdoll", "ragdoll_blue");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Unit direction of the push. The two points must differ, since normalising a zero vector
    /// gives NaN.
    /// </summary>
    static Vector3 Away(Vector3 from, Vector3 to) => Vector3.Normalize(to - from);

    [Fact]
    public void Dismembering_the_main_ragdoll_frees_pushes_and_paints_every_part_and_marks_it_dismembered()
    {
        var r = _f.Main;
        var hat = _f.Accessory(r, JointCode.Head, "Hat", new Vector3(0f, 0.3f, 0f));
        // Below and in front of the hips, so that the hips themselves get a defined direction.
        var point = r.View!.JointsDict[JointCode.Hips].Transform.Position + new Vector3(0f, -0.3f, -0.4f);

        _f.Dismember.ApplyDismember(r, point, Multiplier);

        Assert.Equal(RagdollState.Dismembered, r.State);
        foreach (var (code, bone) in r.View.JointsDict)
        {
            var body = bone.Rigidbody!;
            Assert.False(body.IsKinematic, $"{code} kinematic");
            // A bone without a joint, as a root may be, has nothing to free but is still checked
            // for its push.
            if (bone.ConfigurableJoint is { } joint)
            {
                Assert.Null(joint.ConnectedBody);
                Assert.Equal(ConfigurableJointMotion.Free, joint.AngularXMotion);
                Assert.Equal(ConfigurableJointMotion.Free, joint.XMotion);
                // A drive with spring left in it would keep pulling the part towards its pose.
                Assert.Equal(0f, joint.SlerpDrive.PositionSpring);
            }
            // An impulse: the change of velocity is the strength over the mass, straight away from the blow.
            var expected = Away(point, bone.Transform.Position) * (Multiplier / body.Mass);
            // No step has run since the blow, so gravity and collisions haven't altered the
            // velocity yet.
            Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"{code}: {body.Velocity} instead of {expected}");
        }
        Assert.False(hat.IsKinematic);
        // As a trigger the hat would pass through the floor instead of landing on it.
        Assert.False(hat.GetComponent<Collider>()!.IsTrigger);
        var hatExpected = Away(point, hat.Transform.Position) * (Multiplier / hat.Mass);
        Assert.True(Vector3.Distance(hatExpected, hat.Velocity) < 1e-3f, $"hat {hat.Velocity}");
        Assert.Same(_f.DismemberMaterial, hat.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(_f.DismemberMaterial, r.View.SkinnedMeshRenderer!.SharedMaterial);

        var bones = r.View.JointsDict;
        // The impulse is equal for all bones, so speed falls as mass grows.
        Assert.True(bones[JointCode.LeftHand].Rigidbody!.Velocity.Length() > bones[JointCode.Hips].Rigidbody!.Velocity.Length(),
            "the lighter hand flies faster than the hips");

        // The parts really come apart.
        var headToSpine = Vector3.Distance(bones[JointCode.Head].Transform.Position, bones[JointCode.Spine_01].Transform.Position);
        _f.Seconds(0.5f);
        Assert.True(Vector3.Distance(bones[JointCode.Head].Transform.Position, bones[JointCode.Spine_01].Transform.Position) > headToSpine + 0.2f);
    }

    [Fact]
    public void The_state_change_comes_last_so_its_listeners_see_the_finished_break_up()
    {
        var r = _f.Main;
        var seen = new List<(RagdollState State, bool Unconnected, bool Painted, bool GhostOut)>();
        // Takes a snapshot at each state message, which shows how far the break-up had come when
        // listeners were told.
        Action<RagdollStateMessageData> onState = m =>
            seen.Add((m.RagdollState, r.View!.JointsDict[JointCode.Head].ConfigurableJoint!.ConnectedBody is null,
                r.View.SkinnedMeshRenderer!.SharedMaterial == _f.DismemberMaterial, _f.Ghosts.TryGetGhost("ragdoll", out _)));
        MessagesUtility.Subscribe(MessageType.RagdollState, onState);
        try
        {
            _f.Dismember.ApplyDismember(r, Vector3.Zero, Multiplier);
        }
        finally
        {
            // The subscription sits in a static utility, so it would outlive this test if it were
            // left in place.
            MessagesUtility.Unsubscribe(MessageType.RagdollState, onState);
        }
        // Physics first (the switch of the animated ragdoll), then Dismembered after everything else.
        Assert.Equal(new[] { RagdollState.Physics, RagdollState.Dismembered }, seen.Select(s => s.State));
        // At the last message the joint is free, the paint is on and the ghost is out. Changing
        // the state earlier would show listeners a half-finished break-up.
        Assert.Equal((RagdollState.Dismembered, true, true, true), seen[^1]);
        Assert.Equal(1, _f.F.Physics.EnableCalls);
    }

    [Fact]
    public void The_death_sound_plays_at_most_once_per_second_of_game_time_across_ragdolls()
    {
        _f.Dismember.ApplyDismember(_f.Main, Vector3.Zero, Multiplier);
        _f.Dismember.ApplyDismember(_f.Ragdolls["ragdoll_blue"], Vector3.Zero, Multiplier);
        // The very first one after start plays; the second in the same frame does not, but still breaks apart.
        Assert.Equal(new[] { (AudioID.Death, "") }, _f.Audio.OneShots);
        // The vibration comes with the sound, so the silent second dismember adds none.
        Assert.Equal(1, _f.Haptics.Vibrations);
        Assert.Equal(RagdollState.Dismembered, _f.Ragdolls["ragdoll_blue"].State);
        Assert.True(_f.Ghosts.TryGetGhost("ragdoll_blue", out _));

        // A new ragdoll is needed for each further blow, because one already dismembered ignores
        // the call.
        var late = _f.F.Ragdoll(new Vector3(-2f, 0f, 0f), "green_ragdoll");
        _f.Ragdolls["green_ragdoll"] = late;
        _f.Seconds(0.5f);
        _f.Dismember.ApplyDismember(late, Vector3.Zero, Multiplier);
        Assert.Single(_f.Audio.OneShots);

        var later = _f.F.Ragdoll(new Vector3(-4f, 0f, 0f), "ragdoll_yellow");
        _f.Ragdolls["ragdoll_yellow"] = later;
        // Together with the 0.5 s above this makes 1.05 s since the sound that played. The silent
        // blow at 0.5 s did not restart the wait.
        _f.Seconds(0.55f);
        _f.Dismember.ApplyDismember(later, Vector3.Zero, Multiplier);
        Assert.Equal(2, _f.Audio.OneShots.Count);
        Assert.Equal(2, _f.Haptics.Vibrations);
    }

    [Fact]
    public void The_camera_shakes_and_comes_back_exactly_to_its_rest_pose_also_when_shakes_overlap()
    {
        // The rest pose is local because the camera is a child of the level object.
        var rest = _f.Camera.Transform.LocalPosition;
        _f.Dismember.ApplyDismember(_f.Main, Vector3.Zero, Multiplier);
        float farthest = 0f;
        // The offset changes from frame to frame, so the largest one is kept; a single sample
        // could catch the camera near its rest position.
        for (int i = 0; i < 10; i++)
        {
            _f.Steps(1);
            farthest = MathF.Max(farthest, Vector3.Distance(rest, _f.Camera.Transform.LocalPosition));
        }
        Assert.True(farthest > 0.05f, $"the camera moved only {farthest}");

        // A second blow in the middle of the first shake.
        _f.Dismember.ApplyDismember(_f.Ragdolls["ragdoll_blue"], Vector3.Zero, Multiplier);
        // The wait counts from the second blow, which struck while the camera was displaced. Had
        // that shake taken the displaced position as its rest pose, the exact comparison below
        // would fail.
        _f.Seconds(_f.Shake.Duration + 0.1f);
        Assert.Equal(rest, _f.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_second_dismember_of_the_same_ragdoll_does_nothing()
    {
        var r = _f.Main;
        _f.Dismember.ApplyDismember(r, Vector3.Zero, Multiplier);
        // Waits out the sound's one-second limit, so that the missing second sound comes from the
        // refused call and not from the limit.
        _f.Seconds(1.5f);
        var velocity = r.View!.JointsDict[JointCode.Head].Rigidbody!.Velocity;
        int states = 0;
        // Subscribed after the first dismember, so the count covers the second call alone.
        r.OnRagDollStateEvent += _ => states++;

        _f.Dismember.ApplyDismember(r, new Vector3(0f, 5f, 0f), 500f);

        Assert.Equal(0, states);
        Assert.Single(_f.Audio.OneShots);
        Assert.Equal(velocity, r.View.JointsDict[JointCode.Head].Rigidbody!.Velocity);

        // GhostPassed is refused as well; otherwise a ragdoll already counted as passed would fall
        // back to Dismembered.
        r.ApplyGhostPassedState();
        _f.Dismember.ApplyDismember(r, Vector3.Zero, Multiplier);
        Assert.Equal(RagdollState.GhostPassed, r.State);
    }

    [Fact]
    public void Without_a_level_camera_nothing_happens()
    {
        // Both the view's reference and the camera object go, and the step gives the destruction
        // time to take effect.
        DismemberFixture.SetField(_f.LevelView, "_camera", null);
        EngineObject.Destroy(_f.Camera.GameObject);
        _f.Steps(1);
        var r = _f.Main;

        _f.Dismember.ApplyDismember(r, Vector3.Zero, Multiplier);

        // Nothing has been touched: the missing camera is noticed before the first change to the
        // ragdoll.
        Assert.Equal(RagdollState.Animation, r.State);
        Assert.True(r.View!.JointsDict[JointCode.Head].Rigidbody!.IsKinematic);
        Assert.Empty(_f.Audio.OneShots);
        Assert.False(_f.Ghosts.TryGetGhost("ragdoll", out _));
    }

    [Fact]
    public void An_empty_bone_entry_is_skipped_and_the_rest_still_breaks_apart()
    {
        var r = _f.Main;
        r.View!.JointsDict[JointCode.LeftHand] = null!;
        var hand = r.View.JointsDict[JointCode.RightHand];
        // A physics ragdoll is dismembered as it is.
        foreach (var bone in r.View.JointsDict.Values) if (bone is not null) bone.Rigidbody!.IsKinematic = false;
        // Done on the ragdoll directly and not through the physics service, so EnableCalls stays
        // at zero unless the dismember itself asks for the switch.
        r.ApplyPhysicsState();

        _f.Dismember.ApplyDismember(r, Vector3.Zero, Multiplier);

        Assert.Null(hand.ConfigurableJoint!.ConnectedBody);
        // The loop over the bones went on past the empty entry, so the other hand was freed and
        // pushed.
        Assert.True(hand.Rigidbody!.Velocity.Length() > 1f);
        Assert.Same(_f.DismemberMaterial, r.View.SkinnedMeshRenderer!.SharedMaterial);
        Assert.Equal(RagdollState.Dismembered, r.State);
        Assert.Equal(0, _f.F.Physics.EnableCalls);
    }

    [Fact]
    public void The_death_sound_is_injected_at_start_and_plays_through_the_audio_and_haptic_services()
    {
        var effect = new VuvIrer.LevelsModules.SoundEffect(AudioID.Hit);
        // The effect gets its audio and haptic services by injection, so this has to come before
        // the first Play.
        _f.Di.Inject(effect);
        effect.Play("");
        effect.Play("");
        effect.PlaySoundLoop();
        effect.StopSound("other");
        effect.StopSound("");
        // Two calls in a row both sound, so the limit of one per second belongs to the dismember
        // system and not to the effect.
        Assert.Equal(new[] { (AudioID.Hit, ""), (AudioID.Hit, "") }, _f.Audio.OneShots);
        Assert.Equal(new[] { (AudioID.Hit, "") }, _f.Audio.Loops);
        Assert.Equal(new[] { (AudioID.Hit, "other"), (AudioID.Hit, "") }, _f.Audio.Stops);
        // Two plays and one loop make three vibrations; stopping a sound adds none.
        Assert.Equal(3, _f.Haptics.Vibrations);
    }
}
