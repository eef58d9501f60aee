using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The open window's size, and a resize as a user dragging its border makes one (window tests use it).</summary>
internal static class WindowSize
{
    public static int Width => GetScreenWidth();
    public static int Height => GetScreenHeight();
    public static void Set(int width, int height) => SetWindowSize(width, height);
}
