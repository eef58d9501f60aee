/*
 * Checks camera shake tweens by stepping a host at 0.02 s per frame and comparing the camera with
 * its rest position. Settings builds the shake asset, and FarthestOver steps the host while
 * recording the largest offset. Shakes must move the camera, then return it exactly to rest.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Game;
using VuvIrer.CoreSystems;

namespace Game.Tests.Dismember;

public class CameraShakeTests : IDisposable
{
    readonly HeadlessHost _host = new(new HostOptions { FixedDelta = 0.02f });
    readonly Camera _camera;
    readonly Vector3 _rest = new(1f, 2f, -5f);

    public CameraShakeTests()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = _rest;
        _camera = go.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The strings must match the asset's private field names; strength keeps the asset's default.
    /// </summary>
    static CameraShakeSettings Settings(int loops, float duration = 0.5f)
    {
        var s = SettingsAsset.CreateInstance<CameraShakeSettings>();
        DismemberFixture.SetField(s, "_loopCount", loops);
        DismemberFixture.SetField(s, "_duration", duration);
        return s;
    }

    float FarthestOver(float seconds)
    {
        float farthest = 0f;
        for (float t = 0f; t < seconds; t += 0.02f)
        {
            _host.Step();
            farthest = MathF.Max(farthest, Vector3.Distance(_rest, _camera.Transform.LocalPosition));
        }
        return farthest;
    }

    /// <summary>
    /// A loop count of 0 still plays once, so 0 and 1 both last 0.5 s and 2 lasts 1 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void A_shake_plays_its_loop_count_and_ends_exactly_at_rest(int loopCount, int plays)
    {
        var tween = CameraEffectsUtility.ApplyCameraShake(_camera, Settings(loopCount), 2f);
        Assert.Equal(0.5f * plays, tween.TotalDuration, 4);
        Assert.True(FarthestOver(0.4f) > 0.1f);
        if (plays == 2)
        {
            // Moves from 0.4 s to 0.6 s, past the loop boundary at 0.5 s, before sampling again.
            _host.RunSeconds(0.2f);
            Assert.True(FarthestOver(0.3f) > 0.1f, "still shaking in the second loop");
        }
        _host.RunSeconds(0.6f);
        Assert.Equal(_rest, _camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_directed_shake_moves_only_along_its_axes_and_strength_scales_with_the_multiplier()
    {
        CameraEffectsUtility.ApplyDirectedCameraShake(_camera, Settings(0), new Vector3(0f, 1f, 0f));
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            var offset = _camera.Transform.LocalPosition - _rest;
            Assert.Equal(0f, offset.X, 5);
            Assert.Equal(0f, offset.Z, 5);
            Assert.True(MathF.Abs(offset.Y) <= 0.4f + 1e-4f);
        }
        _host.RunSeconds(0.6f);
        Assert.Equal(_rest, _camera.Transform.LocalPosition);

        // The earlier shake has finished by now, so any offset would come from this one, whose
        // zero multiplier must give no movement.
        CameraEffectsUtility.ApplyCameraShake(_camera, Settings(0), 0f);
        Assert.Equal(0f, FarthestOver(0.4f));
    }
}
