using System.Runtime.CompilerServices;
using Engine;

namespace Sdk.Crashes;

/// <summary>
/// Desktop stand-in of the crash-reporting SDK: non-fatal exceptions are written to the log as warnings and kept
/// for inspection. One per world.
/// </summary>
public sealed class CrashReports
{
    static readonly ConditionalWeakTable<World, CrashReports> Instances = new();

    readonly List<Exception> _nonFatal = new();

    public static CrashReports Current => For(World.Current);
    public static CrashReports For(World world) => Instances.GetValue(world, static _ => new CrashReports());

    public IReadOnlyList<Exception> NonFatal => _nonFatal;

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        _nonFatal.Add(exception);
        Log.Warning($"Crash report (non-fatal): {exception.GetType().Name}: {exception.Message}");
    }
}
