namespace Engine;

public sealed partial class World
{
    /// <summary>The touch list and the mouse, sampled at the input phase of each frame.</summary>
    public InputState Input { get; } = new();

    partial void SampleInputPhase()
    {
        try { Input.Sample(); }
        catch (Exception e) { Logger.Exception(e, "Input sampling"); }
    }
}
