/*
 * Launches the shipped game, waits for its first level and drops a ball on the standing ragdoll's
 * head, using the collision systems taken from the running scene's container. The detection system
 * calls the test's contact callback, which applies the push itself and records the bone's velocity
 * change, while a bus subscription collects the collision messages for comparison. After 30 frames
 * the recorded lists are checked against each other and against the ragdoll's state. The wait for
 * the push cooldown has to come before the drop, or the first push would be held back.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Game.Tests.Ragdoll;
using Game.Tests.Starters;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.Testing;

namespace Game.Tests.Dismember;

/// <summary>Contacts with the ragdoll of the shipped game's first level, through the core scene's own systems and wiring.</summary>
public sealed class ShippedContactsTests : LaunchedGameTest
{
    public ShippedContactsTests() : base("shipped-contacts") { }

    [Fact]
    public void A_ball_dropped_on_the_standing_ragdoll_is_reported_once_per_bone_switches_it_to_physics_and_pushes_the_bone()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel(), "the game did not reach its first level");
        var core = SceneContext.Find(_host.World.ActiveScene)!.Container;
        var detection = core.Resolve<ICollisionDetectionCoreSystem>();
        var force = core.Resolve<ICollisionForceCoreSystem>();
        var level = player.FindLevelLoop()!.ExecutionData.CurrentValue!;
        var ragdoll = level.MainRagDoll!;
        Assert.Equal(RagdollState.Animation, ragdoll.State);
        // Past the push cooldown counted from the start of the application.
        _host.RunSeconds(MathF.Max(0f, force.ForceCooldown - Time.TimeSinceStart) + 0.1f);

        var head = ragdoll.View!.JointsDict[JointCode.Head];
        var ball = new GameObject("Ball");
        // The ball starts 1.2 above the head's centre of mass, clear of it, so the contact comes
        // from the fall and not from an overlap at creation.
        ball.Transform.Position = head.Rigidbody!.WorldCenterOfMass + new Vector3(0f, 1.2f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.12f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 2f;
        var handler = ball.AddComponent<CollisionHandler>();

        var contacts = new List<RagdollCollisionData>();
        var messages = new List<RagdollCollisionData>();
        var pushes = new List<(Vector3 BonePosition, Vector3 Change, Vector3 Away)>();
        Action<RagdollCollisionData> onContact = d =>
        {
            contacts.Add(d);
            // Velocity is read just before and just after ApplyForce inside the same callback, so
            // the difference holds the push alone and none of the ball's own impact.
            var before = d.JointView.Rigidbody!.Velocity;
            force.ApplyForce(d, 30f);
            pushes.Add((d.JointView.Transform.Position, d.JointView.Rigidbody.Velocity - before, Vector3.Normalize(d.JointView.Transform.Position - d.Point)));
        };
        Action<RagdollCollisionMessageData> onMessage = m => messages.Add(m.CollisionData);
        MessagesUtility.Subscribe(MessageType.RagdollCollision, onMessage);
        detection.InitializeHandlers(onContact, new[] { handler });
        try
        {
            _host.Step();
            // At 6 units per second the 1.2 gap closes in about 0.2 seconds; the frames after that
            // give room for repeated contacts.
            body.Velocity = new Vector3(0f, -6f, 0f);
            _host.RunFrames(30);
        }
        finally
        {
            // Released in finally because the message bus is static: a failed run would otherwise
            // leave these callbacks behind for later tests.
            detection.ReleaseHandlers(onContact, new[] { handler });
            MessagesUtility.Unsubscribe(MessageType.RagdollCollision, onMessage);
        }

        Assert.NotEmpty(contacts);
        var first = contacts[0];
        Assert.Equal(JointCode.Head, first.JointView.Code);
        Assert.Same(ragdoll, first.RagdollRuntimeData);
        Assert.Same(handler, first.CollisionHandler);
        Assert.True(Vector3.Distance(first.Point, pushes[0].BonePosition) < 0.5f, $"contact point {first.Point}, head at {pushes[0].BonePosition}");
        Assert.True(first.ForceMultiplier > 3f, $"strength {first.ForceMultiplier}");
        // One enter per touch: the same bone is not reported again while the ball lies on it.
        Assert.True(contacts.Count(c => c.JointView == head) <= 2, $"{contacts.Count(c => c.JointView == head)} head contacts");
        // Same bones in the same order and number: a contact without its message, or a message
        // sent twice, fails here.
        Assert.Equal(contacts.Select(c => c.JointView), messages.Select(m => m.JointView));
        Assert.Equal(RagdollState.Physics, ragdoll.State);
        Assert.False(head.Rigidbody.IsKinematic);

        // The first contact pushed the head away from the ball; the cooldown held back the rest.
        Assert.Equal(30f / head.Rigidbody.Mass, pushes[0].Change.Length(), 2);
        // A dot product of two unit vectors above 0.999 allows an angle of about 2.5 degrees
        // between the push and the line from contact point to bone.
        Assert.True(Vector3.Dot(Vector3.Normalize(pushes[0].Change), pushes[0].Away) > 0.999f);
        Assert.All(pushes.Skip(1), p => Assert.Equal(Vector3.Zero, p.Change));
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
