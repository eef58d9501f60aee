namespace Engine;

/// <summary>Renderers that advance their own state every frame (particles, trails).</summary>
internal interface ISimulatedRenderer
{
    void Simulate(float dt);
}
