/*
 * Writes log entries to log.txt in the given folder, with one lock around Write and Dispose; a
 * null _writer means the sink is off and Write returns at once.
 */
using Engine;

namespace App;

/// <summary>Appends the log to a file in the data folder; a file that cannot be written turns the sink off.</summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    StreamWriter? _writer;

    public FileLogSink(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            Path = System.IO.Path.Combine(directory, "log.txt");
            // Create empties the log of an earlier run, FileShare.Read lets it be read meanwhile,
            // and AutoFlush passes each entry on without waiting for Dispose.
            _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] Log file in {directory} could not be opened: {e.Message}");
        }
    }

    /// <summary>
    /// Null when the folder could not be created, but set even if only opening the file failed.
    /// </summary>
    public string? Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(entry.Exception is null
                    ? $"{entry.Frame} [{entry.Level}] {entry.Message}"
                    : $"{entry.Frame} [{entry.Level}] {entry.Message}\n{entry.Exception}");
            }
            catch (IOException) { _writer = null; }
        }
    }

    public void Dispose()
    {
        // The runner disposes the sink before the host; the cleared field makes Write drop later
        // entries.
        lock (_gate) { _writer?.Dispose(); _writer = null; }
    }
}
