using Engine;
using Engine.Raylib;
using static Raylib_cs.Raylib;

namespace App.Tests;

/// <summary>Reads a screenshot the app or a window test wrote: its size and its pixels, row by row from the top.</summary>
internal static class Screenshots
{
    public static unsafe (int Width, int Height, Raylib_cs.Color[] Pixels) Load(string path)
    {
        var image = LoadImage(path);
        try
        {
            var colours = LoadImageColors(image);
            var pixels = new Span<Raylib_cs.Color>(colours, image.Width * image.Height).ToArray();
            UnloadImageColors(colours);
            return (image.Width, image.Height, pixels);
        }
        finally { UnloadImage(image); }
    }
}

/// <summary>Writes the next frame it draws to the pending path; the last overlay, so after the scene and the UI.</summary>
internal sealed class ScreenshotOverlay : IOverlayDrawer
{
    public string? Pending;
    public int Order => int.MaxValue;

    public void Draw(World world, IOverlayHost host)
    {
        if (Pending is null) return;
        host.SaveScreenshot(Pending);
        Pending = null;
    }
}
