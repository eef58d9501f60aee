namespace Engine;

/// <summary>The drawing host as its overlay drawers see it: the other drawers, and the frame drawn so far.</summary>
public interface IOverlayHost
{
    /// <summary>The first drawer of type <typeparamref name="T"/>, or none.</summary>
    T? FindOverlay<T>() where T : class, IOverlayDrawer;

    /// <summary>Writes what has been drawn so far this frame as PNG.</summary>
    void SaveScreenshot(string path);
}
