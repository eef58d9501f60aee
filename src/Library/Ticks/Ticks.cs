using Engine;
using Engine.DI;

namespace Quillfen.Game;

/// <summary>The one object registered with the tick dispatcher; the system's own objects come and go on it.</summary>
public interface ITicksContainer
{
    bool Initialized { get; }
    void TryInitialize(TickableManager tickableManager);
    void TryRelease();
    /// <summary>Registers the target for every tick kind its object implements, once per kind.</summary>
    void TryAddTicks<T>(T target);
    void TryRemoveTicks<T>(T target);
}

/// <summary>
/// Forwards each kind of tick to its targets in registration order. A throwing target is logged and the others
/// still tick; targets added or removed during a pass take effect by the next pass.
/// </summary>
public class TicksContainer : ITicksContainer, ITickable, IFixedTickable, ILateTickable
{
    readonly TickList<ITickable> _tickables = new();
    readonly TickList<IFixedTickable> _fixedTickables = new();
    readonly TickList<ILateTickable> _lateTickables = new();
    TickableManager? _tickableManager;
    bool _initialized;

    public virtual bool Initialized => _initialized;

    public virtual void TryInitialize(TickableManager tickableManager)
    {
        ArgumentNullException.ThrowIfNull(tickableManager);
        if (_initialized || _tickableManager is not null) return;
        _tickableManager = tickableManager;
        tickableManager.Add(this);
        tickableManager.AddFixed(this);
        tickableManager.AddLate(this);
        _initialized = true;
    }

    public virtual void TryRelease()
    {
        if (!_initialized || _tickableManager is null) return;
        _tickableManager.Remove(this);
        _tickableManager.RemoveFixed(this);
        _tickableManager.RemoveLate(this);
        _tickableManager = null;
        _initialized = false;
    }

    void ITicksContainer.TryAddTicks<T>(T target)
    {
        if (target is ITickable tickable) _tickables.Add(tickable);
        if (target is IFixedTickable fixedTickable) _fixedTickables.Add(fixedTickable);
        if (target is ILateTickable lateTickable) _lateTickables.Add(lateTickable);
    }

    void ITicksContainer.TryRemoveTicks<T>(T target)
    {
        if (target is ITickable tickable) _tickables.Remove(tickable);
        if (target is IFixedTickable fixedTickable) _fixedTickables.Remove(fixedTickable);
        if (target is ILateTickable lateTickable) _lateTickables.Remove(lateTickable);
    }

    public virtual void Tick() => _tickables.Run(static t => t.Tick(), Log.Current, "Tick");

    public virtual void FixedTick() => _fixedTickables.Run(static t => t.FixedTick(), Log.Current, "Fixed tick");

    public virtual void LateTick() => _lateTickables.Run(static t => t.LateTick(), Log.Current, "Late tick");
}

public static class TicksContainerExtensions
{
    /// <summary>Registers the ticks container with the container's tick dispatcher, or logs that there is none.</summary>
    public static void Initialize(this ITicksContainer ticksContainer, DiContainer diContainer)
    {
        ArgumentNullException.ThrowIfNull(ticksContainer);
        ArgumentNullException.ThrowIfNull(diContainer);
        var tickableManager = diContainer.ResolveOptional<TickableManager>();
        if (tickableManager is not null) ticksContainer.TryInitialize(tickableManager);
        else Log.Error("Cant resolve tickableManager");
    }
}
