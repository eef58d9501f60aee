using Engine;
using TestSupport;

namespace Game.Tests.Starters;

/// <summary>The shipped game started from "Entry" in a headless world with its own data folder and the network up.</summary>
public abstract class LaunchedGameTest : IDisposable
{
    readonly string _data;
    protected readonly HeadlessHost _host;

    protected LaunchedGameTest(string dataPrefix)
    {
        _data = Path.Combine(Path.GetTempPath(), dataPrefix + "-" + Guid.NewGuid().ToString("N"));
        _host = ShippedGame.Boot(_data, new BootOptions { ReleaseBuild = true });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
