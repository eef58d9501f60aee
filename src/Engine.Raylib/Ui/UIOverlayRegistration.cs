using System.Runtime.CompilerServices;

namespace Engine.Raylib.Ui;

static class UIOverlayRegistration
{
    // Every window host draws the UI without the executable having to know about it.
    [ModuleInitializer]
    internal static void Register()
    {
        OverlayRegistry.Register(static _ => new UIDrawer());
        OverlayRegistry.Register(static _ => new ToastDrawer());
        OverlayRegistry.Register(static _ => new PlatformOverlayDrawer());
    }
}
