using System.Diagnostics;

namespace App.Tests;

/// <summary>Starts the executable in a window: under xvfb-run when it exists, else on the current display.</summary>
internal static class WindowRunner
{
    static readonly Lazy<string?> XvfbRun = new(() => FindOnPath("xvfb-run"));

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "App.dll");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (XvfbRun.Value is not null) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no display and no xvfb-run: window tests need one of them (.ci/run installs xvfb)";
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Leaves stand-in settings in a data folder under which the start-up's app-open ad (and any other full-screen ad)
    /// is closed at once without taking the focus, for runs that look at the game rather than at its ads.
    /// </summary>
    public static string WithAdsClosedAtOnce(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(Path.Combine(dataDirectory, "platform.json"),
            """{ "ads": { "autoCloseAfterSec": 0, "appOpenCloseAfterSec": 0, "interstitialCloseAfterSec": 0, "fullScreenTakesFocus": false } }""");
        return dataDirectory;
    }

    /// <summary>Runs the app with the arguments; returns its exit code and output.</summary>
    public static (int Code, string Output) Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs the app with extra environment variables and the arguments.</summary>
    public static (int Code, string Output) RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is not null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        if (XvfbRun.Value is { } xvfb)
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1024x1024x24", "dotnet", AppDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(AppDll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Collect(psi);
    }

    /// <summary>Runs the app with the arguments outside any window server (for headless runs).</summary>
    public static (int Code, string Output) RunHeadless(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Collect(psi);
    }

    static (int Code, string Output) Collect(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A fact that reports itself skipped, with the reason, where no window can open.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRunner.Unavailable() is { } reason) Skip = reason;
    }
}
