/*
 * Tests the ghost that rises from a ragdoll to the top edge of the camera's view, in
 * GhostCoreSystem, which keeps a ghost per ragdoll id, and in GhostEffect, which flies the main
 * ragdoll's ghost with a callback at the end. The tests start a flight, step the world and follow
 * the ghost's transform, its active flag and the reported ends. GhostFlight supplies the target
 * point and the duration, and is also tested on its own.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace Game.Tests.Dismember;

public class GhostTests : IDisposable
{
    readonly DismemberFixture _f = new("ragdoll", "ragdoll_blue");
    /// <summary>
    /// Ids in the order their flights ended, filled by the handler added in the constructor.
    /// </summary>
    readonly List<string> _ends = new();

    public GhostTests() { _f.Ghosts.OnEffectEnd += id => _ends.Add(id); }

    public void Dispose() => _f.Dispose();

    Vector3 Root(string id) => _f.Ragdolls[id].View!.RootJointView!.Transform.Position;

    /// <summary>
    /// Cosine of the angle between the ghost's forward axis and the line to the camera: 1 means it
    /// looks straight at it.
    /// </summary>
    static float Facing(Transform ghost, Camera camera) =>
        Vector3.Dot(ghost.Forward, Vector3.Normalize(camera.Transform.Position - ghost.Position));

    [Fact]
    public void The_ghost_starts_below_the_root_bone_flies_to_the_top_edge_facing_the_camera_and_is_put_away_on_arrival()
    {
        var root = Root("ragdoll");
        _f.Ghosts.StartGhostEffect("ragdoll");

        Assert.True(_f.Ghosts.TryGetGhost("ragdoll", out var ghost));
        var t = ghost!.Transform;
        Assert.True(ghost.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(root.X, root.Y - 2f, root.Z), t.Position);
        Assert.True(Facing(t, _f.Camera) > 0.999f);

        // Target and duration come from the same helper the flight is measured against: speed 5,
        // at least 1 s and at most 5 s.
        var target = GhostFlight.TargetPoint(_f.Camera, root, 1f, 2f);
        float duration = GhostFlight.Duration(Vector3.Distance(t.Position, target), 5f, 1f, 5f);
        float lastY = t.Position.Y;
        // Stops short of arrival, so throughout the loop the ghost must still be rising and no end
        // may be reported.
        int frames = (int)(duration / RagdollFixture.Dt) - 1;
        for (int i = 0; i < frames; i++)
        {
            _f.Steps(1);
            Assert.True(t.Position.Y > lastY, "the ghost keeps rising");
            Assert.True(Facing(t, _f.Camera) > 0.999f, "the ghost keeps facing the camera");
            lastY = t.Position.Y;
        }
        Assert.True(ghost.GameObject.ActiveSelf);
        Assert.Empty(_ends);

        // Covers the steps held back above and the arrival itself.
        _f.Steps(3);
        Assert.Equal(new[] { "ragdoll" }, _ends);
        Assert.False(ghost.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(target, t.Position) < 1e-4f);
        var viewport = _f.Camera.WorldToViewportPoint(t.Position);
        // In viewport coordinates y = 1 is the top edge. The x of the root is kept, so on screen
        // the ghost rises straight up.
        Assert.Equal(1f, viewport.Y, 3);
        Assert.Equal(_f.Camera.WorldToViewportPoint(root).X, viewport.X, 3);
    }

    [Fact]
    public void The_ghost_takes_the_main_dance_trigger_and_the_placement_scale_and_is_reused_for_its_id()
    {
        // Set on the main ragdoll although the blue one's ghost is started below, since the dance
        // is taken from the main one.
        _f.Main.AnimationRuntimeData = new RagdollAnimationRuntimeData("Idle", "Dance", false, AnimationSetType.Trigger);
        _f.LevelView.MainRagdollPlacement!.LocalScale = new Vector3(1.5f);
        var animator = (Animator)_f.GhostTemplate.GetComponent<GhostView>()!.Animator!;
        Assert.NotNull(animator);

        _f.Ghosts.StartGhostEffect("ragdoll_blue");
        Assert.True(_f.Ghosts.TryGetGhost("ragdoll_blue", out var ghost));
        Assert.Equal(new Vector3(1.5f), ghost!.Transform.LocalScale);
        // Flights last at most 5 s, so after 6 s this one is over.
        _f.Seconds(6f);
        Assert.False(ghost.GameObject.ActiveSelf);

        _f.Ghosts.StartGhostEffect("ragdoll_blue");
        Assert.True(_f.Ghosts.TryGetGhost("ragdoll_blue", out var again));
        // The second flight uses the same object, which must therefore be switched on again and
        // put back below the root.
        Assert.Same(ghost, again);
        Assert.True(again!.GameObject.ActiveSelf);
        var root = Root("ragdoll_blue");
        Assert.Equal(new Vector3(root.X, root.Y - 2f, root.Z), again.Transform.Position);
    }

    [Fact]
    public void Two_ghosts_fly_at_once_and_a_restart_cuts_its_own_flight_without_an_end()
    {
        _f.Ghosts.StartGhostEffect("ragdoll");
        _f.Seconds(0.3f);
        _f.Ghosts.StartGhostEffect("ragdoll_blue");
        _f.Steps(2);
        Assert.True(_f.Ghosts.TryGetGhost("ragdoll", out var first));
        Assert.True(_f.Ghosts.TryGetGhost("ragdoll_blue", out var second));
        float firstY = first!.Transform.Position.Y, secondY = second!.Transform.Position.Y;
        _f.Steps(2);
        Assert.True(first.Transform.Position.Y > firstY && second.Transform.Position.Y > secondY, "both rise");

        // Restarts the flight in mid-air: the ghost jumps back to two units below the root.
        _f.Ghosts.StartGhostEffect("ragdoll");
        var root = Root("ragdoll");
        Assert.Equal(root.Y - 2f, first.Transform.Position.Y, 4);
        _f.Seconds(6f);
        // A single "ragdoll" entry shows that the flight cut off reported no end. It comes second
        // because its restart was later than the blue ghost's start.
        Assert.Equal(new[] { "ragdoll_blue", "ragdoll" }, _ends);
    }

    [Fact]
    public void A_ragdoll_id_without_a_template_logs_and_shows_nothing()
    {
        var green = _f.F.Ragdoll(new Vector3(-2f, 0f, 0f), "green_ragdoll");
        // The ragdoll is part of the level, so the missing template is what stops the ghost.
        _f.Ragdolls["green_ragdoll"] = green;
        _f.Ghosts.StartGhostEffect("green_ragdoll");
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "No prefab for green_ragdoll");
        Assert.False(_f.Ghosts.TryGetGhost("green_ragdoll", out _));
    }

    [Fact]
    public void Without_a_camera_or_the_ragdoll_no_ghost_appears()
    {
        // This id is not in the level at all, while the next call has its ragdoll but no camera.
        // Both end quietly, unlike a missing template, which logs an error.
        _f.Ghosts.StartGhostEffect("ragdoll_yellow");
        DismemberFixture.SetField(_f.LevelView, "_camera", null);
        _f.Ghosts.StartGhostEffect("ragdoll");
        Assert.False(_f.Ghosts.TryGetGhost("ragdoll", out _));
        Assert.False(_f.Ghosts.TryGetGhost("ragdoll_yellow", out _));
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// At speed 5 a distance of 10 takes 2 s. A distance of 30 would take 6 s and is cut to 5, and
    /// 3 would take 0.6 s and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f)]
    [InlineData(30f, 5f)]
    [InlineData(3f, 1f)]
    [InlineData(15f, 3f)]
    [InlineData(40f, 5f)]
    public void The_flight_time_is_the_distance_over_the_speed_within_the_limits(float distance, float seconds) =>
        Assert.Equal(seconds, GhostFlight.Duration(distance, 5f, 1f, 5f), 5);

    [Fact]
    public void A_root_just_before_the_near_plane_gives_a_target_beyond_it_on_the_top_edge_two_units_away()
    {
        var camera = _f.Camera;
        var eye = camera.Transform.Position;
        // Half the near distance ahead of the eye, where the root's own depth would put the target
        // in front of the near plane and out of sight.
        var root = eye + new Vector3(0.05f, -0.1f, camera.NearClipPlane * 0.5f);

        var target = GhostFlight.TargetPoint(camera, root, 1f, 2f);

        var viewport = camera.WorldToViewportPoint(target);
        // Viewport z is the depth from the camera, so the target lies at least one unit beyond the
        // near plane.
        Assert.True(viewport.Z >= camera.NearClipPlane + 1f - 1e-4f, $"depth {viewport.Z}");
        Assert.Equal(1f, viewport.Y, 3);
        Assert.Equal(2f, Vector3.Distance(target, eye), 4);
    }

    [Fact]
    public void The_end_of_level_effect_flies_the_main_ghost_and_a_level_change_hides_it_without_calling_back()
    {
        var effect = new GhostEffect(_f.GhostTemplate.GetComponent<GhostView>());
        effect.Construct(_f.Level);
        effect.Initialize();
        int ends = 0;
        // The callbacks add 100, 1 and 10, so the sum tells which of them ran.
        effect.Invoke(() => ends += 100);
        var ghost = effect.GhostView!;
        var root = Root("ragdoll");
        _f.Seconds(0.3f);
        Assert.True(ghost.Transform.Position.Y > root.Y - 2f + 0.1f);
        // A second flight cuts the first off without its callback and starts from the bottom again.
        effect.Invoke(() => ends++);
        Assert.Same(ghost, effect.GhostView);
        Assert.Equal(new Vector3(root.X, root.Y - 2f, root.Z), ghost.Transform.Position);
        _f.Seconds(6f);
        // A total of 1 means that the second flight called back once and the first, cut off, not
        // at all.
        Assert.Equal(1, ends);
        Assert.False(ghost.GameObject.ActiveSelf);

        effect.Invoke(() => ends += 10);
        _f.Seconds(0.2f);
        Assert.True(ghost.GameObject.ActiveSelf);
        // Clearing the level hides the ghost at once, without a step. The wait after it outlasts
        // the longest flight, so a late callback would show as 11.
        _f.Level.Property.Value = null;
        Assert.False(ghost.GameObject.ActiveSelf);
        _f.Seconds(6f);
        Assert.Equal(1, ends);
        effect.Release();
    }
}
