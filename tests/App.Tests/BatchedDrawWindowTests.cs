using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Demo;

namespace App.Tests;

/// <summary>Twenty figures in a real window: drawn by batch, what lies outside the view skipped, no allocation per frame.</summary>
/// <remarks>With the other in-process window tests, one at a time: the window library holds one window per process.</remarks>
[Collection(WinningTapWindowCollection.Name)]
public sealed class BatchedDrawWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "batched-draw-" + Guid.NewGuid().ToString("N"));

    public BatchedDrawWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose() => Directory.Delete(_dir, true);

    WindowHost OpenWithTwentyFigures(out Camera camera)
    {
        Assert.Null(OwnDisplay.Ensure());
        var host = new WindowHost(new WindowOptions { DataDirectory = _dir, TargetFrameRate = 0, Resizable = false, ConsoleLog = false });
        host.Open();
        camera = null!;
        for (int i = 0; i < 20; i++)
        {
            var offset = new Vector3((i % 5 - 2) * 0.8f, 0f, (i / 5) * 1.2f);
            if (i == 0) camera = DemoScene.Build(host.World, ragdollOffset: offset).Camera;
            else
            {
                using var scope = host.World.MakeCurrent();
                DemoFigure.Build(offset, MathUtil.Euler(0, 180 + i * 17, 0), new Material { Name = "Ragdoll" });
            }
        }
        return host;
    }

    /// <summary>
    /// Round shapes drawn with fewer segments where they are small, and the lit shader made for the scene's light
    /// count, against every shape at full detail with the shader for any count: outlines move by about a pixel and
    /// the lighting stays the same, so only a thin fringe of pixels differs, and none of the figures is lost.
    /// </summary>
    [InProcessWindowFact]
    public void Figures_drawn_at_their_detail_for_their_size_look_as_at_full_detail()
    {
        using var host = OpenWithTwentyFigures(out _);
        host.StepFrame();
        string coarse = Path.Combine(_dir, "detail.png"), full = Path.Combine(_dir, "full.png");
        host.DrawSceneOnly();
        host.SaveScreenshot(coarse);
        host.DrawSceneOnly(fullDetail: true, anyLightCount: true);
        host.SaveScreenshot(full);
        var (w, h, a) = Screenshots.Load(coarse);
        var (_, _, b) = Screenshots.Load(full);
        int differ = 0, far = 0, figure = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
            if (d > 4) differ++;
            if (d > 24) far++;
            // The trousers' blue: plenty of figure in the picture, so the comparison is not of two empty floors.
            if (b[i].B > 120 && b[i].R < 60) figure++;
        }
        Assert.True(figure > w * h / 50, $"{figure} figure pixels");
        Assert.True(far * 100 < a.Length, $"{far} of {a.Length} pixels differ by more than 24");
        Assert.True(differ * 10 < a.Length, $"{differ} of {a.Length} pixels differ at all");
    }

    /// <summary>
    /// The lit shader made for each light count, none to more than it takes (the extra ones left out, as the loop
    /// leaves them), lights a figure on its floor as the shader looping to the uniform counts does.
    /// </summary>
    [InProcessWindowFact]
    public void The_shader_made_for_a_light_count_lights_as_the_one_for_any_count()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var host = new WindowHost(new WindowOptions { DataDirectory = _dir, TargetFrameRate = 0, Resizable = false, ConsoleLog = false });
        var log = new MemoryLogSink();
        host.World.Logger.AddSink(log);
        host.Open();
        DemoScene.Build(host.World);
        string made = Path.Combine(_dir, "made.png"), any = Path.Combine(_dir, "any.png");
        foreach (var (dirs, points) in new[] { (1, 1), (0, 0), (0, 3), (2, 0), (4, 8), (6, 11) })
        {
            using (host.World.MakeCurrent())
            {
                foreach (var l in host.World.Rendering.ActiveLights.ToList()) l.Enabled = false;
                for (int i = 0; i < dirs + points; i++)
                {
                    var go = new GameObject("Light " + i);
                    var light = go.AddComponent<Light>();
                    light.Type = i < dirs ? LightType.Directional : LightType.Point;
                    light.Color = new Color(0.3f + 0.1f * (i % 4), 0.25f, 0.2f + 0.05f * (i % 3));
                    light.Intensity = 0.6f;
                    light.Range = 3f + i * 0.3f;
                    go.Transform.Position = new Vector3(-1.2f + 0.3f * i, 0.4f + 0.15f * i, -1f + 0.2f * (i % 5));
                    go.Transform.Rotation = MathUtil.Euler(30 + 7 * i, -40 + 25 * i, 0);
                }
            }
            host.StepFrame();
            host.DrawSceneOnly(fullDetail: true);
            host.SaveScreenshot(made);
            host.DrawSceneOnly(fullDetail: true, anyLightCount: true);
            host.SaveScreenshot(any);
            var (_, _, a) = Screenshots.Load(made);
            var (_, _, b) = Screenshots.Load(any);
            int differ = 0;
            for (int i = 0; i < a.Length; i++)
                if (Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B))) > 2) differ++;
            Assert.True(differ * 1000 < a.Length, $"{dirs} directional, {points} point lights: {differ} of {a.Length} pixels differ");
        }
        Assert.Empty(log.Errors);
    }

    [InProcessWindowFact]
    public void Twenty_figures_draw_in_few_calls_skip_a_box_behind_the_camera_and_allocate_nothing_per_frame()
    {
        using var host = OpenWithTwentyFigures(out var camera);
        Transform box = null!;
        using (host.World.MakeCurrent())
        {
            var go = new GameObject("Box");
            go.AddComponent<MeshRenderer>().Mesh = Engine.Mesh.GetPrimitive(PrimitiveType.Cube);
            go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = new Color(0.1f, 0.8f, 0.2f) };
            box = go.Transform;
        }
        host.StepFrame();

        void Place(float ahead) => box.Position = camera.Transform.Position + camera.Transform.Forward * ahead;
        Place(-5f);
        host.DrawSceneOnly();
        var behind = host.LastSceneDrawCounts;
        Place(5f);
        host.DrawSceneOnly();
        var ahead = host.LastSceneDrawCounts;
        Assert.Equal(behind.Shapes + 1, ahead.Shapes);
        // Some of the back rows fall outside the narrow view.
        Assert.True(behind.Shapes >= 200, $"{behind.Shapes} shapes drawn");
        // A call per mesh and colour: each figure repeats the same few, so the calls stay far below the shapes.
        Assert.True(behind.Calls * 10 <= behind.Shapes, $"{behind.Calls} calls for {behind.Shapes} shapes");
        Assert.True(host.DrawSceneOnly(oneByOne: true) > 0);
        Assert.Equal(behind.Shapes + 1, host.LastSceneDrawCounts.Calls);

        for (int i = 0; i < 3; i++) host.DrawSceneOnly();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) host.DrawSceneOnly();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
