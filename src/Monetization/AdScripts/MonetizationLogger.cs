using System.Runtime.CompilerServices;
using Engine;
using Sdk.Device;

/// <summary>The kit's native log, through the publisher's helper class (written to <c>kit.log</c> by the stand-in).</summary>
public static class MonetizationLogger
{
    /// <summary>Package path of the publisher's helper class.</summary>
    public static string HelperPackagePath { get; set; } = "com.publisher.monetization.VLMonetization";

    static readonly ConditionalWeakTable<World, NativeHelper> Loggers = new();

    static NativeHelper m_logger => Loggers.GetValue(World.Current, static w => NativeBridge.For(w).GetHelper(HelperPackagePath));

    public static void Log(string message) => m_logger.LogMessage(message ?? "");
    public static void LogWarning(string message) => m_logger.LogWarning(message ?? "");
    public static void LogError(string message) => m_logger.LogError(message ?? "");

    public static void LogException(string message, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        LogError(message);
        LogError(exception.StackTrace ?? "");
    }
}
