namespace Engine.Raylib;

/// <summary>
/// Draws on top of the 3D view each frame (the UI layer), in screen pixels with raylib's 2D calls. Drawers run in
/// ascending <see cref="Order"/>, after the scene and its full-screen passes, inside the frame's drawing block.
/// </summary>
public interface IOverlayDrawer
{
    int Order { get; }
    void Draw(World world, WindowHost host);
}

/// <summary>Drawers that every new window host creates for itself (register from a module initializer or at start-up).</summary>
public static class OverlayRegistry
{
    static readonly List<Func<WindowHost, IOverlayDrawer>> Factories = new();

    public static void Register(Func<WindowHost, IOverlayDrawer> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (Factories) Factories.Add(factory);
    }

    internal static Func<WindowHost, IOverlayDrawer>[] Snapshot()
    {
        lock (Factories) return Factories.ToArray();
    }
}
