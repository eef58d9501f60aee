using Engine;
using Engine.Raylib;
using StbImageSharp;

namespace App.Tests;

/// <summary>One screenshot pixel, 0 to 255 per channel.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A);

/// <summary>Reads a screenshot the app or a window test wrote: its size and its pixels, row by row from the top.</summary>
internal static class Screenshots
{
    public static (int Width, int Height, Rgba[] Pixels) Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        var data = image.Data;
        var pixels = new Rgba[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Rgba(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        return (image.Width, image.Height, pixels);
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
