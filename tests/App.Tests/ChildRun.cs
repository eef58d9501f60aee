using System.Diagnostics;

namespace App.Tests;

/// <summary>Waits on a child run of the executable by what it writes, woken by the file's changes rather than by polling.</summary>
internal static class ChildRun
{
    /// <summary>Waits until <paramref name="holds"/> is true of the file; false when the run ends or the time is up first.</summary>
    public static bool WaitForFile(Process child, string path, Func<bool> holds, TimeSpan timeout)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        using var changed = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(folder, Path.GetFileName(path))
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName,
            IncludeSubdirectories = false,
        };
        FileSystemEventHandler wake = (_, _) => changed.Set();
        watcher.Changed += wake;
        watcher.Created += wake;
        watcher.EnableRaisingEvents = true;
        EventHandler exited = (_, _) => changed.Set();
        child.EnableRaisingEvents = true;
        child.Exited += exited;
        try
        {
            var until = DateTime.UtcNow + timeout;
            while (!holds())
            {
                var left = until - DateTime.UtcNow;
                if (child.HasExited || left <= TimeSpan.Zero) return holds();
                // A watcher can miss a write (a full event buffer, some file systems): a second bounds each wait.
                changed.WaitOne(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
            return true;
        }
        finally { child.Exited -= exited; }
    }
}
