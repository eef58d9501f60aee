/*
 * Carries log messages from callers to sinks. The static Log picks the current world's Logger, or
 * a console fallback, on each call; that Logger drops what its filter rejects, stamps the rest
 * with a frame number and hands the entry to its sinks in the order they were added. Sinks are
 * called under the logger's lock, so a slow one holds up other threads that log.
 */
namespace Engine;

/// <summary>
/// The order matters: filtering, console routing and MemoryLogSink.Errors compare with &gt;= Error,
/// so a level placed above Error counts as an error.
/// </summary>
public enum LogLevel { Info = 0, Warning = 1, Error = 2, Assert = 3, Exception = 4 }

/// <summary>Which messages reach the sinks: everything, or only errors, assertions and exceptions.</summary>
public enum LogFilter { All = 0, ErrorsOnly = 1 }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, long Frame);

/// <summary>Keeps every entry; tests assert on it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    readonly object _gate = new();

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while other threads write.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public void Write(in LogEntry entry) { lock (_gate) _entries.Add(entry); }

    public void Clear() { lock (_gate) _entries.Clear(); }

    public int Count(LogLevel level) { lock (_gate) return _entries.Count(e => e.Level == level); }

    /// <summary>
    /// Case-sensitive, and searches the message alone, not the attached exception's stack trace.
    /// </summary>
    public bool Contains(string text) { lock (_gate) return _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal)); }

    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level >= LogLevel.Error);
}

/// <summary>Writes to standard error (errors) and standard output (the rest).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var w = entry.Level >= LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(entry.Exception is null ? $"[{entry.Level}] {entry.Message}" : $"[{entry.Level}] {entry.Message}\n{entry.Exception}");
    }
}

/// <summary>A world's logger: a filter and a list of sinks.</summary>
public sealed class Logger
{
    readonly List<ILogSink> _sinks = new();
    readonly Func<long> _frame;

    /// <summary>
    /// Without a frame source, entries carry frame 0.
    /// </summary>
    public Logger(Func<long>? frame = null) { _frame = frame ?? (() => 0); }

    public LogFilter Filter { get; set; } = LogFilter.All;

    public void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    public bool IsEnabled(LogLevel level) => Filter == LogFilter.All || level >= LogLevel.Error;

    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        if (!IsEnabled(level)) return;
        // Built after the filter check, so a rejected message never calls the frame source.
        var entry = new LogEntry(level, message, exception, _frame());
        lock (_sinks)
        {
            // The lock is reentrant, so a sink may add or remove sinks on this thread; indexing
            // tolerates that, where a foreach would throw.
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(entry); }
                catch (Exception) { /* a broken sink must not take the game down */ }
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>
    /// With context "Tick of Foo", the message reads "Tick of Foo: InvalidOperationException: ...";
    /// this level passes both filters.
    /// </summary>
    public void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Exception, context is null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}", e);
}

/// <summary>Static facade over the current world's logger; falls back to the console outside a world.</summary>
public static class Log
{
    static readonly Logger Fallback = CreateFallback();

    static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    public static Logger Current => World.CurrentOrNull?.Logger ?? Fallback;

    /// <summary>
    /// Applies to whichever logger is current at the call, so setting it outside a world changes
    /// the fallback alone.
    /// </summary>
    public static LogFilter Filter { get => Current.Filter; set => Current.Filter = value; }

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) => Current.Exception(e, context);

    /// <summary>
    /// Logs a failed condition and returns without throwing, so the caller carries on.
    /// </summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Current.Write(LogLevel.Assert, message);
    }
}
