using Engine;
using Engine.Raylib;
using Engine.Raylib.Ui;

namespace App;

/// <summary>Draws the engine UI over the scene in the window.</summary>
internal sealed class UiOverlay : IOverlayDrawer, IDisposable
{
    readonly UIDrawer _drawer = new();

    public int Order => 0;

    public static void Attach(WindowHost host) => host.AddOverlay(new UiOverlay());

    public void Draw(World world, WindowHost host) => _drawer.Draw(world);

    public void Dispose() => _drawer.Dispose();
}
