using System.Numerics;
using BenchmarkDotNet.Attributes;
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
/// shape by shape (the baseline: one call per bone shape, as before batching), and with the screen-space outline pass
/// on every figure. Needs a display: run under xvfb-run -a. The world is stepped once before timing so that every
/// mesh is uploaded.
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
        _host = new WindowHost(new WindowOptions { TargetFrameRate = 0, ConsoleLog = false });
        _host.Open();
        for (int i = 0; i < Figures; i++)
        {
            var offset = new Vector3((i % 5 - 2) * 0.8f, 0f, (i / 5) * 1.2f);
            if (i == 0) DemoScene.Build(_host.World, ragdollOffset: offset);
            else
            {
                using var scope = _host.World.MakeCurrent();
                var material = new Material { Name = "Ragdoll" };
                DemoFigure.Build(offset, MathUtil.Euler(0, 180 + i * 17, 0), material);
            }
        }
        _host.StepFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Figures, shape by shape")]
    public double DrawShapeByShape()
    {
        if (_outlines is not null) _outlines.IsActive = false;
        return _host.DrawSceneOnly(oneByOne: true);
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

    ScreenSpaceOutlines? _outlines;

    ScreenSpaceOutlines AddOutlines()
    {
        var outlines = new ScreenSpaceOutlines { outlinesLayerMask = ~0 };
        _host.World.Rendering.Features.Add(outlines);
        return outlines;
    }
}
