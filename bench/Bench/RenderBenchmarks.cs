using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Demo;
using Quillfen.Rendering;

namespace Bench;

/// <summary>One frame of the engine demo scene without a window: logic, physics, animation, no drawing.</summary>
[MemoryDiagnoser]
public class DemoFrameHeadlessBenchmarks
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        DemoScene.Build(_host.World);
        // Past the walk and the switch to physics, into steady frames.
        _host.RunSeconds(3f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void DemoFrame() => _host.Step();
}

/// <summary>
/// The window backend drawing 1, 3 and 20 figures (scene pass, blit, swap), unpaced, beside the same frame drawn
/// shape by shape at full detail (the baseline: one call per bone shape, every round shape at its full tessellation
/// and the lit shader for any light count, as before batching and levels of detail), batched at full detail, and with
/// the screen-space outline pass on every figure. The figures stand in rows of five, the first three of a row in
/// view and the outer two partly or wholly outside the narrow view, so "20" draws about sixteen figures. Needs a display: run under xvfb-run -a. The world is stepped once before timing so
/// that every mesh is uploaded.
/// </summary>
[MemoryDiagnoser]
public class WindowDrawBenchmarks
{
    WindowHost _host = null!;

    [Params(1, 3, 20)]
    public int Figures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = OpenWithFigures(Figures, new WindowOptions { TargetFrameRate = 0, ConsoleLog = false });
    }

    /// <summary>A window with the demo scene and that many figures in rows in front of the camera, stepped once.</summary>
    internal static WindowHost OpenWithFigures(int figures, WindowOptions options)
    {
        var host = new WindowHost(options);
        host.Open();
        DemoScene.Build(host.World, ragdollOffset: FigureOffset(0));
        for (int i = 1; i < figures; i++)
        {
            using var scope = host.World.MakeCurrent();
            var material = new Material { Name = "Ragdoll" };
            DemoFigure.Build(FigureOffset(i), MathUtil.Euler(0, 180 + i * 17, 0), material);
        }
        host.StepFrame();
        return host;
    }

    /// <summary>Rows of five, 0.8 m apart, 1.2 m between rows; each row filled from its middle out, so that the first
    /// three figures stand in the narrow view and one figure is one drawn figure.</summary>
    static Vector3 FigureOffset(int i) => new(ColumnsMiddleOut[i % 5] * 0.8f, 0f, (i / 5) * 1.2f);

    static readonly int[] ColumnsMiddleOut = [0, -1, 1, -2, 2];

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Figures, shape by shape, full detail")]
    public double DrawShapeByShape()
    {
        if (_outlines is not null) _outlines.IsActive = false;
        return _host.DrawSceneOnly(oneByOne: true, fullDetail: true, anyLightCount: true);
    }

    [Benchmark(Description = "Figures, batched, full detail")]
    public double DrawFiguresFullDetail()
    {
        if (_outlines is not null) _outlines.IsActive = false;
        return _host.DrawSceneOnly(fullDetail: true, anyLightCount: true);
    }

    [Benchmark(Description = "Figures, batched")]
    public double DrawFigures()
    {
        if (_outlines is not null) _outlines.IsActive = false;
        return _host.DrawSceneOnly();
    }

    /// <summary>The same frame with the screen-space outline pass on every figure: its added cost beside the baseline.</summary>
    [Benchmark(Description = "Figures, batched, outlined")]
    public double DrawFiguresOutlined()
    {
        _outlines ??= AddOutlines();
        _outlines.IsActive = true;
        return _host.DrawSceneOnly();
    }

    /// <summary>The outlined frame with its pass drawn into a target and copied to the screen, as before it drew onto the screen.</summary>
    [Benchmark(Description = "Figures, batched, outlined, pass copied to the screen")]
    public double DrawFiguresOutlinedThroughTarget()
    {
        _outlines ??= AddOutlines();
        _outlines.IsActive = true;
        return _host.DrawSceneOnly(lastPassThroughTarget: true);
    }

    ScreenSpaceOutlines? _outlines;

    ScreenSpaceOutlines AddOutlines()
    {
        var outlines = new ScreenSpaceOutlines { outlinesLayerMask = ~0 };
        _host.World.Rendering.Features.Add(outlines);
        return outlines;
    }
}

/// <summary>
/// Where a drawn frame's time goes under a software renderer: 20 figures and the bare demo scene (one figure), at the
/// default window size and at half its width and height (a quarter of the pixels). A frame whose cost falls with the
/// pixels is bound by filling them, not by the calls. Beside it the same frame with the first figure outlined, as the
/// shipped levels outline a prop: the baseline fills as before (the normals cleared by a full-screen quad, the pass's
/// shader over the whole screen, the gradient blended over a cleared target), the other only around the outlined
/// figure. Needs a display: run under xvfb-run -a.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(P90Config))]
public class WindowFillBenchmarks
{
    const int OutlinedLayer = 9;
    WindowHost _host = null!;
    ScreenSpaceOutlines _outlines = null!;

    [Params(1, 20)]
    public int Figures { get; set; }

    [Params(1f, 0.5f)]
    public float Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = WindowDrawBenchmarks.OpenWithFigures(Figures, new WindowOptions
        {
            TargetFrameRate = 0,
            ConsoleLog = false,
            Width = (int)(ScreenState.DefaultWidth * Size),
            Height = (int)(ScreenState.DefaultHeight * Size),
        });
        foreach (var r in _host.World.Rendering.Renderers)
        {
            if (r is SkinnedMeshRenderer figure)
            {
                figure.GameObject.Layer = OutlinedLayer;
                break;
            }
        }
        _outlines = new ScreenSpaceOutlines { outlinesLayerMask = 1 << OutlinedLayer, IsActive = false };
        _host.World.Rendering.Features.Add(_outlines);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Scene drawn, batched")]
    public double Draw()
    {
        _outlines.IsActive = false;
        return _host.DrawSceneOnly();
    }

    [Benchmark(Baseline = true, Description = "One figure outlined, whole-screen fill (before)")]
    public double DrawOutlinedWholeScreen()
    {
        _outlines.IsActive = true;
        return _host.DrawSceneOnly(fullScreenFill: true);
    }

    [Benchmark(Description = "One figure outlined, fill around it")]
    public double DrawOutlined()
    {
        _outlines.IsActive = true;
        return _host.DrawSceneOnly();
    }
}

/// <summary>The default columns and the 90th percentile: a frame rate is held when nine frames in ten are in time.</summary>
public sealed class P90Config : ManualConfig
{
    public P90Config() => AddColumn(StatisticColumn.P90);
}
