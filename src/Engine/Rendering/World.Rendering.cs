/*
 * Gives a world its screen state and a render state created on first use.
 */
namespace Engine;

public sealed partial class World
{
    public ScreenState Screen { get; } = new();
    RenderState? _rendering;
    public RenderState Rendering => _rendering ??= new RenderState(this);
}
