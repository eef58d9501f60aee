namespace Engine.DI;

/// <summary>Called once per frame, after the behaviours' Update.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Called once per physics step, after the behaviours' FixedUpdate and before the step itself.</summary>
public interface IFixedTickable
{
    void FixedTick();
}

/// <summary>Called once per frame, after the behaviours' LateUpdate.</summary>
public interface ILateTickable
{
    void LateTick();
}
