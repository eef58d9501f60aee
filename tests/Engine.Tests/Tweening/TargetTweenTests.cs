/*
 * Checks tweens that write to something other than a plain value or transform: canvas groups,
 * images, materials, sprites, sliders and rigidbodies. A test starts the tweens, runs the headless
 * host past their length and reads the component's property back. The host is created anew for
 * each test along with the class instance.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class TargetTweenTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Widget_material_and_sprite_tweens_reach_their_ends()
    {
        var go = new GameObject("w");
        var group = go.AddComponent<CanvasGroup>();
        var image = go.AddComponent<Image>();
        // Opaque red, so that the fade can be seen to change alpha and leave the other channels
        // alone.
        image.Color = new Color(1, 0, 0, 1);
        var material = new Material();
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();

        group.TweenFade(0f, 0.2f);
        image.TweenFade(0.25f, 0.2f);
        // Two tweens run on one material at the same time, one on the named colour and one on the
        // alpha of the main colour, and neither may disturb the other.
        material.TweenColor(Color.Blue, "_Top", 0.2f);
        material.TweenFade(0.5f, 0.2f);
        sprite.TweenColor(Color.Green, 0.2f);
        _host.RunSeconds(0.3f);

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.Color);
        Assert.Equal(Color.Blue, material.GetColor("_Top"));
        Assert.Equal(0.5f, material.Color.A);
        Assert.Equal(Color.Green, sprite.Color);
        Assert.Empty(_host.LogSink.Errors);
    }

    [Fact]
    public void Slider_value_tween_stops_when_the_slider_is_killed_by_target()
    {
        var slider = new GameObject("slider").AddComponent<Slider>();
        slider.TweenValue(1f, 1f).SetEase(Ease.Linear);
        _host.RunSeconds(0.5f);
        Assert.InRange(slider.Value, 0.4f, 0.6f);
        // The slider component itself is the target to kill by, and the return value is the number
        // of tweens stopped.
        Assert.Equal(1, Tweens.Kill(slider));
        float v = slider.Value;
        // Runs past the original 1 s end, so a tween still alive would have moved the value.
        _host.RunSeconds(0.6f);
        Assert.Equal(v, slider.Value);
    }

    [Fact]
    public void Rigidbody_move_writes_its_object()
    {
        var go = new GameObject("body");
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.TweenMove(new Vector3(0, 1, 0), 0.2f);
        _host.RunSeconds(0.3f);
        // Read through the transform, not the body, because the object itself has to move; the
        // distance check allows for rounding.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), go.Transform.Position) < 1e-3f);
    }
}
