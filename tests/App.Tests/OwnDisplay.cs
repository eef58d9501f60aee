using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>An X server for this process when it has no display: Xvfb on a free display, exported with setenv.</summary>
internal static class OwnDisplay
{
    static readonly object Gate = new();
    static Process? _xvfb;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public static string? Unavailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || (OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"))
            ? null
            : "no display and no Xvfb";

    /// <summary>Why no window can open here, or null once a display is there.</summary>
    public static string? Ensure()
    {
        lock (Gate)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return "no display and no Xvfb";
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi)!;
            var line = _xvfb.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(line)) return "Xvfb did not start";
            var display = ":" + line.Trim();
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch (InvalidOperationException) { } };
            return null;
        }
    }
}

/// <summary>Skipped, with the reason, where this process can get no display for its own window.</summary>
public sealed class InProcessWindowFactAttribute : FactAttribute
{
    public InProcessWindowFactAttribute()
    {
        if (OwnDisplay.Unavailable() is { } reason) Skip = reason;
    }
}
