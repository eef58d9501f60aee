using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine;
using Engine.DI;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Testing;

namespace App;

/// <summary>
/// Writes three launch figures into the run's log file: when the loading view was first up; when the first level became playable (its level running and
/// the loading view closed, which waits for the app-open ad a player closes), with how much of that went beyond
/// each frame's own game time; and what the next level start cost (the frame that starts it and the one after,
/// which runs the new level's first start and physics step). Both say what the JIT compiled on the main thread.
/// They go to the file itself, past a release build's errors-only filter, because they describe the executable
/// rather than the game. Once all are written it leaves the frame loop, so a played session's frames carry none of it.
/// </summary>
internal sealed class LaunchTimings
{
    public const string LoadingViewLine = "launch: loading view's first frame";
    public const string PlayableLine = "launch: first playable frame";
    public const string LevelStartLine = "launch: first level start after launch";

    readonly World _world;
    readonly ILogSink _log;
    readonly Action _tick;
    readonly long _createdAt = Stopwatch.GetTimestamp();
    readonly TimeSpan _processAge;

    ILevelExecutionCoreSystem? _loop;
    SceneManagementService? _scenes;
    bool _loadingViewShown;
    bool _playable;
    double _beyondPacing;
    long _lastTick;
    long _lastJitCount;
    TimeSpan _lastJitTime;

    // The switch being timed: from the last frame end before the level started, over two frames.
    string? _startedId;
    long _startFrom;
    long _startJitCount;
    TimeSpan _startJitTime;
    int _framesSinceStart;

    LaunchTimings(World world, ILogSink log)
    {
        _world = world;
        _log = log;
        _tick = Tick;
        using var self = Process.GetCurrentProcess();
        _processAge = DateTime.Now - self.StartTime;
    }

    /// <summary>Starts timing the world's launch; the lines go to <paramref name="log"/>.</summary>
    public static void Attach(World world, ILogSink log)
    {
        var timings = new LaunchTimings(world, log);
        world.Ticks.AddLate(timings._tick);
    }

    double MillisecondsSinceProcessStart(long timestamp) => (_processAge + Stopwatch.GetElapsedTime(_createdAt, timestamp)).TotalMilliseconds;

    void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        if (!_playable)
        {
            // Up to the first frame all of it; after that what each frame took beyond its own game time.
            _beyondPacing += _lastTick == 0
                ? MillisecondsSinceProcessStart(now)
                : Math.Max(0, Stopwatch.GetElapsedTime(_lastTick, now).TotalMilliseconds - _world.Time.UnscaledDeltaTime * 1000.0);
            if (_loop is null && AutoPlayer.LevelLoopOf(_world) is { } loop)
            {
                _loop = loop;
                _loop.OnLevelStarted += OnLevelStarted;
            }
            if (_scenes is null && ApplicationContext.Find(_world) is { IsInstalled: true } app
                && app.Container.TryResolve<ISceneManagementService>(out var scenes))
                _scenes = scenes as SceneManagementService;
            if (!_loadingViewShown && _scenes is { IsLoadingScreenOpen: true })
            {
                _loadingViewShown = true;
                Write(string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2:F1} ms after process start",
                    LoadingViewLine, _world.Time.FrameCount, MillisecondsSinceProcessStart(now)));
            }
            if (_loadingViewShown && _loop?.ExecutionData.CurrentValue is { LevelView: not null } && _scenes is { IsLoadingScreenOpen: false })
            {
                _playable = true;
                Write(string.Format(CultureInfo.InvariantCulture,
                    "{0} {1}: {2:F1} ms after process start, {3:F2} s of game time, {4:F1} ms beyond the frames' pacing; {5} methods compiled in {6:F1} ms",
                    PlayableLine, _world.Time.FrameCount, MillisecondsSinceProcessStart(now), _world.Time.UnscaledTimeAsDouble, _beyondPacing,
                    JitInfo.GetCompiledMethodCount(currentThread: true), JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds));
            }
        }
        else if (_startedId is not null && ++_framesSinceStart == 2)
        {
            Write(string.Format(CultureInfo.InvariantCulture, "{0}: {1} in {2:F1} ms, {3} methods compiled in {4:F1} ms",
                LevelStartLine, _startedId, Stopwatch.GetElapsedTime(_startFrom, now).TotalMilliseconds,
                JitInfo.GetCompiledMethodCount(currentThread: true) - _startJitCount, (JitInfo.GetCompilationTime(currentThread: true) - _startJitTime).TotalMilliseconds));
            _loop!.OnLevelStarted -= OnLevelStarted;
            _world.Ticks.RemoveLate(_tick);
        }
        _lastTick = now;
        _lastJitCount = JitInfo.GetCompiledMethodCount(currentThread: true);
        _lastJitTime = JitInfo.GetCompilationTime(currentThread: true);
    }

    void OnLevelStarted(LevelExecutionData level)
    {
        // The boot's own level start is part of the first playable frame; the one after it is the switch.
        if (!_playable || _startedId is not null) return;
        _startedId = level.LevelSettings?.Id ?? "?";
        _startFrom = _lastTick;
        _startJitCount = _lastJitCount;
        _startJitTime = _lastJitTime;
    }

    void Write(string message) => _log.Write(new LogEntry(LogLevel.Info, message, null, _world.Time.FrameCount));
}
