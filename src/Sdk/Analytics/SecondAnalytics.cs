using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Analytics;

/// <summary>Severity of an error event of the second analytics back end.</summary>
public enum ErrorSeverity
{
    Undefined = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Critical = 5,
    Exception = 6,
}

/// <summary>
/// Stand-in of the second analytics back end, as far as the kit's dispatcher reports to it: error events written to
/// <c>analytics-b.jsonl</c> (marked when they come before the back end's start). One per world.
/// </summary>
public sealed class SecondAnalytics
{
    static readonly ConditionalWeakTable<World, SecondAnalytics> Instances = new();

    readonly PlatformStandIn _platform;

    SecondAnalytics(PlatformStandIn platform) { _platform = platform; }

    public static SecondAnalytics For(World world) => Instances.GetValue(world, static w => new SecondAnalytics(PlatformStandIn.For(w)));
    public static SecondAnalytics Current => For(World.Current);

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void NewErrorEvent(ErrorSeverity severity, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "error", (severity, message, IsInitialized), static (r, s) =>
        {
            r.String("severity", s.severity.ToString()).String("message", s.message);
            if (!s.IsInitialized) r.Bool("beforeInit", true);
        });
    }
}
