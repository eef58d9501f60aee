using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Demo;
using Quillfen.Rendering;

namespace App.Tests;

/// <summary>
/// The outline pass run only around the outlined renderers, its normals cleared only where they are read and the
/// gradient drawn unblended without a colour clear: the same picture as the whole screen filled, pixel for pixel.
/// </summary>
/// <remarks>With the other in-process window tests, one at a time: the window library holds one window per process.</remarks>
[Collection(WinningTapWindowCollection.Name)]
public sealed class OutlineFillWindowTests : IDisposable
{
    const int Outlined = 9;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "outline-fill-" + Guid.NewGuid().ToString("N"));

    public OutlineFillWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("OUTLINE_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>Where the outlined box stands, in the camera's right, up and forward (metres), in the order drawn, and whether the pass may skip some of the screen.</summary>
    static readonly (string Case, Vector3 Place, bool Cut)[] Placements =
    {
        ("beside the figure", new(0.5f, 0.2f, 5f), true),
        // Moved: what the last frame left in the normals target must not show.
        ("above the figure", new(-0.4f, 1.0f, 6f), true),
        // Taps past an edge read the edge itself, whether the pass is cut there or not.
        ("at the left edge", new(-1.25f, 0f, 5f), true),
        ("half off the right edge", new(1.3f, -0.5f, 5f), true),
        ("at the bottom edge", new(0.2f, -2.2f, 5f), true),
        // A corner behind the eye has no place on the screen.
        ("through the eye", new(0f, 0f, 0.2f), false),
        // Only the figure is outlined then.
        ("behind the camera", new(0f, 0f, -4f), true),
    };

    [InProcessWindowFact]
    public void Outlined_frames_match_the_whole_screen_fill_wherever_the_outlined_box_stands_and_allocate_nothing()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var host = new WindowHost(new WindowOptions { DataDirectory = _dir, TargetFrameRate = 0, Resizable = false, ConsoleLog = false });
        host.Open();
        var built = DemoScene.Build(host.World);
        var camera = built.Camera;
        Transform box;
        using (host.World.MakeCurrent())
        {
            var go = new GameObject("Box") { Layer = Outlined };
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = Engine.Mesh.GetPrimitive(PrimitiveType.Cube);
            renderer.SharedMaterial = new Material { Color = new Color(0.9f, 0.5f, 0.1f) };
            go.Transform.LocalScale = new Vector3(0.5f);
            box = go.Transform;
            built.Ragdoll.GetComponentInChildren<SkinnedMeshRenderer>()!.GameObject.Layer = Outlined;
        }
        var outlines = new ScreenSpaceOutlines { outlinesLayerMask = 1 << Outlined, outlineSettings = new ScreenSpaceOutlineSettings { outlineScale = 3f } };
        host.World.Rendering.Features.Add(outlines);
        host.StepFrame();
        host.World.Time.TimeScale = 0f;

        Rgba[] Shot(string name, bool fullScreenFill)
        {
            var path = Path.Combine(_dir, name + ".png");
            host.DrawSceneOnly(fullScreenFill: fullScreenFill, screenshotPath: path);
            return Screenshots.Load(path).Pixels;
        }

        var t = camera.Transform;
        int screen = host.World.Screen.Width * host.World.Screen.Height;
        foreach (var (name, place, mayCut) in Placements)
        {
            box.Position = t.Position + t.Right * place.X + t.Up * place.Y + t.Forward * place.Z;
            var whole = Shot(name + " whole", fullScreenFill: true);
            Assert.Equal(screen, host.LastScenePassPixels);
            var cut = Shot(name + " cut", fullScreenFill: false);
            int passPixels = host.LastScenePassPixels;
            Assert.True(mayCut ? passPixels < screen / 2 : passPixels == screen, $"{name}: the pass ran over {passPixels} of {screen} pixels");
            int differ = 0, first = -1;
            for (int i = 0; i < whole.Length; i++)
                if (whole[i] != cut[i]) { differ++; if (first < 0) first = i; }
            Assert.True(differ == 0, $"{name}: {differ} pixels differ, the first at {first % 540},{first / 540}: {whole[Math.Max(first, 0)]} against {cut[Math.Max(first, 0)]}");
        }

        // The pass did draw: the outline is there against the frame without it.
        box.Position = t.Position + t.Right * Placements[0].Place.X + t.Up * Placements[0].Place.Y + t.Forward * Placements[0].Place.Z;
        var outlined = Shot("outlined", fullScreenFill: false);
        outlines.IsActive = false;
        var plain = Shot("plain", fullScreenFill: false);
        outlines.IsActive = true;
        int changed = 0;
        for (int i = 0; i < outlined.Length; i++) if (outlined[i] != plain[i]) changed++;
        Assert.True(changed > 200, $"{changed} pixels outlined");

        // A box at the left edge outlines nothing at the right one: the taps read the edge, not the other side.
        int width = host.World.Screen.Width;
        box.Position = t.Position + t.Right * Placements[2].Place.X + t.Up * Placements[2].Place.Y + t.Forward * Placements[2].Place.Z;
        var atEdge = Shot("left edge outlined", fullScreenFill: false);
        outlines.IsActive = false;
        var atEdgePlain = Shot("left edge plain", fullScreenFill: false);
        outlines.IsActive = true;
        int wrapped = 0, edgeOutlined = 0;
        for (int i = 0; i < atEdge.Length; i++)
        {
            if (atEdge[i] == atEdgePlain[i]) continue;
            if (i % width >= width - 8) wrapped++;
            else if (i % width < width / 3) edgeOutlined++;
        }
        Assert.True(edgeOutlined > 100 && wrapped == 0, $"{edgeOutlined} pixels outlined at the left edge, {wrapped} at the right");

        for (int i = 0; i < 3; i++) host.DrawSceneOnly();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) host.DrawSceneOnly();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
