using Engine;
using Sdk.Platform;

namespace Sdk.Device;

/// <summary>What became of an address to open.</summary>
public enum UrlOpening
{
    Opened = 0,
    /// <summary>Not an absolute http or https address: never handed on.</summary>
    NotAWebAddress = 1,
    /// <summary>The device does not open addresses (or its opener failed).</summary>
    NotAllowed = 2,
}

/// <summary>The phone's current activity as the native bridge hands it out; a token only.</summary>
public sealed class NativeActivity
{
    internal NativeActivity() { }
}

/// <summary>
/// The native bridge and the device's facts: current activity, the publisher's helper class (native log into
/// <c>kit.log</c>, advertising id), toasts, memory and language. Answers from the platform settings' device block.
/// </summary>
public sealed class NativeBridge
{
    static readonly NativeActivity Activity = new();

    readonly PlatformStandIn _platform;

    NativeBridge(PlatformStandIn platform) { _platform = platform; }

    public static NativeBridge For(World world) => new(PlatformStandIn.For(world));
    public static NativeBridge Current => For(World.Current);

    /// <summary>The current activity; none when the device block says there is none.</summary>
    public NativeActivity? CurrentActivity => _platform.Settings.Device.HasActivity ? Activity : null;

    /// <summary>Memory in MB: the device block's, else the machine's total.</summary>
    public int DeviceMemoryMb => _platform.Settings.Device.DeviceMemoryMb
        ?? (int)Math.Clamp(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), 1, int.MaxValue);

    /// <summary>English name of the system language: the device block's, else the current UI culture's.</summary>
    public string SystemLanguage => _platform.Settings.Device.SystemLanguage ?? CultureLanguage();

    /// <summary>Starts the system's Wi-Fi picker from the activity (written to <c>kit.log</c> as "wifiPicker").</summary>
    public void OpenWifiPicker(NativeActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        _platform.Outputs.Write(PlatformOutputs.KitLog, "wifiPicker");
    }

    static string CultureLanguage()
    {
        var c = System.Globalization.CultureInfo.CurrentUICulture;
        while (!c.IsNeutralCulture && !c.Equals(System.Globalization.CultureInfo.InvariantCulture)) c = c.Parent;
        return c.Equals(System.Globalization.CultureInfo.InvariantCulture) ? "English" : c.EnglishName;
    }

    /// <summary>Shows a toast through the activity: <paramref name="isLong"/> 3.5 s, else 2 s.</summary>
    public void ShowToast(NativeActivity activity, string text, bool isLong)
    {
        ArgumentNullException.ThrowIfNull(activity);
        _platform.Toasts.Show(text, isLong);
    }

    /// <summary>
    /// Opens an address in the system's browser: only an absolute http or https address, handed to the system's
    /// opener as one argument (no shell reads it), and only where the device block allows it.
    /// </summary>
    public UrlOpening OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || address.Any(char.IsControl))
        {
            Write("openUrlRefused", "not an absolute http or https address");
            return UrlOpening.NotAWebAddress;
        }
        if (!_platform.Settings.Device.AllowOpenUrl)
        {
            Write("openUrlNotAllowed", uri.AbsoluteUri);
            return UrlOpening.NotAllowed;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = System.Diagnostics.Process.Start(start);
            Write("openUrl", uri.AbsoluteUri);
            return UrlOpening.Opened;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Write("openUrlFailed", e.Message);
            return UrlOpening.NotAllowed;
        }
    }

    void Write(string kind, string text) =>
        _platform.Outputs.Write(PlatformOutputs.KitLog, kind, text, static (r, t) => r.String("text", t));

    /// <summary>The helper class at <paramref name="packagePath"/>; calls on it write <c>kit.log</c>.</summary>
    public NativeHelper GetHelper(string packagePath) => new(_platform, packagePath);
}

/// <summary>The publisher's native helper class: log calls and the advertising id.</summary>
public sealed class NativeHelper
{
    readonly PlatformStandIn _platform;

    internal NativeHelper(PlatformStandIn platform, string packagePath)
    {
        _platform = platform;
        PackagePath = packagePath;
    }

    public string PackagePath { get; }

    public void LogMessage(string text) => Write("info", text);
    public void LogWarning(string text) => Write("warning", text);
    public void LogError(string text) => Write("error", text);

    /// <summary>The device's advertising id, or none. Callers keep it out of logs; the outputs mask it.</summary>
    public string? GetAdvertisingId(NativeActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        return _platform.Settings.Device.AdvertisingId;
    }

    void Write(string level, string text) =>
        _platform.Outputs.Write(PlatformOutputs.KitLog, "log", (level, text), static (r, s) => r.String("level", s.level).String("text", s.text));
}
