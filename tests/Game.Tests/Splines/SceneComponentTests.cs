/*
 * Checks the camera shake settings and three components, FlameReactivity, SyncTransformsWithOffset
 * and DeadLoopMovement, in a headless host. A component test builds its objects, moves a transform
 * or lets time run, and reads the result after the host has stepped, since the components do their
 * work in the frames.
 */
using System.Numerics;
using _RagDoll.Scripts.Level;
using Engine;
using Quillfen.Game;
using Engine.Tweening;

namespace Game.Tests.Splines;

/// <summary>Camera shake settings and the small scene components that sit beside the spline helpers.</summary>
public sealed class SceneComponentTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Camera_shake_settings_have_their_defaults_and_the_content_assets_load()
    {
        var d = SettingsAsset.CreateInstance<CameraShakeSettings>();
        Assert.Equal((0.4f, 1f, 10, 90, Ease.InOutQuad, true, 0, LoopType.Restart),
            (d.BaseStrength, d.Duration, d.Vibrato, d.Randomness, d.Ease, d.FadeOut, d.LoopCount, d.LoopType));
        foreach (var key in new[] { "settings/CameraShakeSettings", "settings/CameraShakeDismember", "settings/CameraShakeLight" })
        {
            var s = _host.World.Content.Load<CameraShakeSettings>(key);
            Assert.NotNull(s);
            Assert.True(s!.BaseStrength > 0f && s.Duration > 0f);
            Assert.InRange(s.Randomness, 0, 180);
        }
        // Catches an asset that loads with a warning, which the value checks would miss.
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Flame_blows_backward_when_moving_and_gets_nothing_when_still()
    {
        var go = new GameObject("flame");
        var ps = go.AddComponent<ParticleSystem>();
        go.AddComponent<FlameReactivity>();
        _host.RunFrames(2);
        Assert.True(ps.VelocityOverLifetimeEnabled);
        Assert.Equal(Vector3.Zero, ps.VelocityOverLifetime);
        go.Transform.Position = new Vector3(1, 0, 0);
        _host.Step();
        // The flame moved 1 unit along +x within one step, and the expected velocity is twice that
        // in the opposite direction.
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), ps.VelocityOverLifetime) < 1e-4f);
    }

    [Fact]
    public void Offset_sync_follows_while_on_and_resumes_with_the_stored_offset()
    {
        var target = new GameObject("target").Transform;
        var go = new GameObject("follower");
        go.Transform.Position = new Vector3(0, 2, 0);
        var sync = go.AddComponent<SyncTransformsWithOffset>();
        sync.Target = target;
        // Stores follower minus target, here (0, 2, 0), so a target at x = 5 puts the follower at
        // (5, 2, 0).
        sync.SaveOffset();
        _host.Step();
        Assert.True(sync.Sync);
        target.Position = new Vector3(5, 0, 0);
        _host.Step();
        Assert.Equal(new Vector3(5, 2, 0), go.Transform.Position);
        sync.Sync = false;
        target.Position = new Vector3(9, 0, 0);
        _host.Step();
        Assert.Equal(new Vector3(5, 2, 0), go.Transform.Position);
        // Resuming uses the stored (0, 2, 0) and not the gap of this moment, (-4, 2, 0), so the
        // follower jumps to x = 9.
        sync.Sync = true;
        _host.Step();
        Assert.Equal(new Vector3(9, 2, 0), go.Transform.Position);
    }

    [Fact]
    public void Dead_loop_spins_its_target_for_ever_facing_the_centre()
    {
        var target = new GameObject("plane").Transform;
        target.Position = new Vector3(0, 1, 0);
        var loop = new GameObject("loop").AddComponent<DeadLoopMovement>();
        loop.target = target;
        loop.radius = 2f;
        _host.RunSeconds(3f);
        // The centre lies one radius from the target's starting position along -z: 0 - 2 = -2. The
        // two tweens still active after 3 seconds show that the loop has not ended.
        Assert.Equal(new Vector3(0, 1, -2), loop.centerPoint);
        Assert.Equal(2, _host.World.Tweens.ActiveCount);
        Assert.True(Vector3.Dot(target.Forward, Vector3.Normalize(loop.centerPoint - target.Position)) > 0.99f);
        Assert.Empty(_host.LogSink.Errors);
    }
}
