namespace Engine;

/// <summary>Where a world's log entries go (memory, console, the data folder's file); called on the logging thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
