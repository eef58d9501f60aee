namespace Engine;

public sealed partial class World
{
    PhysicsWorld? _physics;

    /// <summary>This world's physics, created on first use.</summary>
    public PhysicsWorld PhysicsWorld => GetPhysicsWorld();

    internal PhysicsWorld GetPhysicsWorld()
    {
        if (_physics is null)
        {
            _physics = new PhysicsWorld(this);
            Disposing += static w => w._physics?.Dispose();
        }
        return _physics;
    }

    /// <summary>This world's physics when something has created it; never creates it.</summary>
    internal PhysicsWorld? ExistingPhysicsWorld => _physics;

    partial void PhysicsStepPhase(float dt) => _physics?.Step(dt);
}
