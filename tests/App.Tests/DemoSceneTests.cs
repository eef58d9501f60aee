/*
 * Runs the demo scene without a window and follows the height of the ragdoll's hips, first while
 * the animation holds it and then after its release.
 */
using System.Numerics;
using Engine.Raylib.Demo;
using Engine;

namespace App.Tests;

public class DemoSceneTests
{
    [Fact]
    public void Figure_walks_for_its_animated_time_then_falls_to_the_floor()
    {
        using var host = new HeadlessHost();
        var demo = DemoScene.Build(host.World);
        var hips = demo.Ragdoll.Transform.GetChild(0);
        float standing = hips.Position.Y;

        host.RunSeconds(0.9f);
        Assert.False(demo.Motion.Released);
        Assert.InRange(hips.Position.Y, standing - 0.01f, standing + 0.01f);

        // At 3.9 seconds in all, the hips must have dropped by more than 0.4 yet still be above
        // the floor.
        host.RunSeconds(3f);
        Assert.True(demo.Motion.Released);
        Assert.True(hips.Position.Y < standing - 0.4f, $"hips at {hips.Position.Y}, started at {standing}");
        Assert.True(hips.Position.Y > 0f, "the figure fell through the floor");
        Assert.Empty(host.LogSink.Errors);
    }
}
