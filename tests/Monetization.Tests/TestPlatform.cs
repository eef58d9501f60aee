using Engine;
using Sdk.Platform;

namespace Monetization.Tests;

/// <summary>A headless launch over a data folder with the platform stand-ins started from settings made in code.</summary>
static class TestPlatform
{
    public static string Outputs(string dataDirectory) => Path.Combine(dataDirectory, PlatformOutputs.FolderName);

    public static HeadlessHost Start(string dataDirectory, PlatformSettings settings, out PlatformStandIn platform)
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        platform = PlatformStandIn.Attach(host.World, settings, Outputs(dataDirectory));
        host.InstallContext();
        return host;
    }

    public static HeadlessHost Start(string dataDirectory, PlatformSettings settings) => Start(dataDirectory, settings, out _);
}
