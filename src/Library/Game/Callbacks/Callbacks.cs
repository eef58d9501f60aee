using Engine;

namespace Quillfen.Game;

/// <summary>The application's quit-event source.</summary>
public interface IGameEventsContainer
{
    event Action? OnApplicationQuitEvent;
}

/// <summary>Scene component that raises the quit event once when the engine reports that the application is quitting.</summary>
public sealed class ApplicationCallbacks : Behaviour, IGameEventsContainer
{
    bool _quitRaised;

    public event Action? OnApplicationQuitEvent;

    public override void OnApplicationQuit()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        var handlers = OnApplicationQuitEvent;
        if (handlers is null) return;
        // Every subscriber releases its own container: one failing release must not keep the next from running.
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Exception(e, $"{nameof(OnApplicationQuitEvent)} handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name}"); }
        }
    }
}
