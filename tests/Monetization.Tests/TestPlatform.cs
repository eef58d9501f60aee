using Engine;
using Sdk.Platform;

namespace Monetization.Tests;

/// <summary>A headless launch over a data folder with the platform stand-ins started from settings made in code.</summary>
static class TestPlatform
{
    public static string Outputs(string dataDirectory) => Path.Combine(dataDirectory, PlatformOutputs.FolderName);

    /// <summary>The records of one output file so far; none when it was never written.</summary>
    public static List<System.Text.Json.Nodes.JsonObject> Lines(string dataDirectory, string file)
    {
        string path = Path.Combine(Outputs(dataDirectory), file);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
    }

    public static HeadlessHost Start(string dataDirectory, PlatformSettings settings, out PlatformStandIn platform)
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        platform = PlatformStandIn.Attach(host.World, settings, Outputs(dataDirectory));
        host.InstallContext();
        return host;
    }

    public static HeadlessHost Start(string dataDirectory, PlatformSettings settings) => Start(dataDirectory, settings, out _);
}
