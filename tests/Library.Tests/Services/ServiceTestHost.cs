using Engine;
using Quillfen.Services;

namespace Library.Tests.Services;

/// <summary>A headless host whose preference store lives in its own temporary folder.</summary>
public sealed class ServiceTestHost : IDisposable
{
    public ServiceTestHost(string? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { DataDirectory = DataDirectory });
    }

    public string DataDirectory { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log => Host.LogSink;

    public void Run(Task task, int maxFrames = 600) => Host.RunToEnd(task, maxFrames);

    public void Start(IInitializable item) => Run(item.InitializeAsync(CancellationToken.None));

    /// <summary>Disposes the host, keeping the data folder for a later "restart".</summary>
    public void DisposeHostOnly() => Host.Dispose();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
