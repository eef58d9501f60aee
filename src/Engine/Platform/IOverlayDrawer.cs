namespace Engine;

/// <summary>
/// Draws on top of the scene each frame (the UI layer), in screen pixels with the backend's 2D calls. A host that
/// draws runs its drawers in ascending <see cref="Order"/>, after the scene and its full-screen passes, inside the
/// frame's drawing block; a host without a screen has none.
/// </summary>
public interface IOverlayDrawer
{
    int Order { get; }
    void Draw(World world, IOverlayHost host);
}
