using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Crashes;

/// <summary>
/// Desktop stand-in of the crash-reporting SDK: non-fatal exceptions are written to the log as warnings and kept
/// for inspection. One per world.
/// </summary>
public sealed class CrashReports
{
    static readonly ConditionalWeakTable<World, CrashReports> Instances = new();

    readonly List<Exception> _nonFatal = new();
    readonly World _world;

    CrashReports(World world) { _world = world; }

    public static CrashReports Current => For(World.Current);
    public static CrashReports For(World world) => Instances.GetValue(world, static w => new CrashReports(w));

    public IReadOnlyList<Exception> NonFatal => _nonFatal;

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        lock (_nonFatal) _nonFatal.Add(exception);
        _world.Logger.Warning($"Crash report (non-fatal): {exception.GetType().Name}: {exception.Message}");
        Write(exception, fatal: false);
    }

    /// <summary>A fatal report (an uncaught exception), written to the crash outputs; it may come from any thread.</summary>
    public void RecordFatal(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception, fatal: true);
    }

    void Write(Exception exception, bool fatal) =>
        PlatformStandIn.For(_world).Outputs.Write(PlatformOutputs.Crash, "crash", (exception, fatal), static (r, s) =>
            r.Bool("fatal", s.fatal).String("type", s.exception.GetType().Name).String("message", s.exception.Message).String("stack", s.exception.StackTrace ?? ""));
}
