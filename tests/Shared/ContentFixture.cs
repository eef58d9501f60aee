using Engine;

namespace TestSupport;

/// <summary>A content root in a temporary folder that the test fills with inline files, with a host whose world loads from it.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(Root, "data") });
        Host.World.Content.Root = Root;
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public ContentManager Content => Host.World.Content;
    public MemoryLogSink Log => Host.LogSink;

    public void Write(string key, string json)
    {
        var path = Path.Combine(Root, key + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    public string[] Problems() => Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
