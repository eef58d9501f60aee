namespace Engine.DI;

/// <summary>
/// The container's tick dispatcher: the engine's update, physics-step and late phases call it once each, and it
/// forwards to its registered targets in registration order. One per application context.
/// </summary>
public sealed class TickableManager : IDisposable
{
    readonly World _world;
    readonly TickList<ITickable> _tickables = new();
    readonly TickList<IFixedTickable> _fixedTickables = new();
    readonly TickList<ILateTickable> _lateTickables = new();
    // Kept so that the world's tick lists can find the same delegates again on dispose.
    readonly Action _update, _fixed, _late;
    bool _disposed;

    public TickableManager(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _update = RunUpdate;
        _fixed = RunFixed;
        _late = RunLate;
        world.Ticks.AddUpdate(_update);
        world.Ticks.AddFixed(_fixed);
        world.Ticks.AddLate(_late);
    }

    public int TickableCount => _tickables.Count;
    public int FixedTickableCount => _fixedTickables.Count;
    public int LateTickableCount => _lateTickables.Count;

    public void Add(ITickable target) => _tickables.Add(target);
    public void Remove(ITickable target) => _tickables.Remove(target);
    public void AddFixed(IFixedTickable target) => _fixedTickables.Add(target);
    public void RemoveFixed(IFixedTickable target) => _fixedTickables.Remove(target);
    public void AddLate(ILateTickable target) => _lateTickables.Add(target);
    public void RemoveLate(ILateTickable target) => _lateTickables.Remove(target);

    void RunUpdate() => _tickables.Run(static t => t.Tick(), _world.Logger, "Tick");
    void RunFixed() => _fixedTickables.Run(static t => t.FixedTick(), _world.Logger, "Fixed tick");
    void RunLate() => _lateTickables.Run(static t => t.LateTick(), _world.Logger, "Late tick");

    /// <summary>Leaves the frame loop; the targets stay registered but are no longer called.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Ticks.RemoveUpdate(_update);
        _world.Ticks.RemoveFixed(_fixed);
        _world.Ticks.RemoveLate(_late);
    }
}
