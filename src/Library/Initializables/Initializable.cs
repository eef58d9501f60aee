using Engine;

namespace Quillfen.Services;

/// <summary>
/// Base of every service and core system. Subclasses override only <see cref="OnInitializeAsync"/> and
/// <see cref="OnRelease"/>; the lifecycle itself is reached through <see cref="IInitializable"/>.
/// </summary>
public abstract class Initializable : IInitializable
{
    CancellationTokenSource? _cancellationTokenSource;
    bool _initialized;
    int _order = -1;

    bool IInitializable.Initialized => _initialized;

    int IInitializable.Order
    {
        get => _order;
        set => _order = value;
    }

    /// <summary>Ends when the object is released or the application exits, whichever comes first.</summary>
    protected CancellationToken LifetimeToken => _cancellationTokenSource?.Token ?? CancellationToken.None;

    async Task IInitializable.InitializeAsync(CancellationToken cancellationToken)
    {
        // Only the exit token is linked: the caller's token bounds the start, not the object's lifetime.
        _cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(Application.ExitCancellationToken);
        await OnInitializeAsync(cancellationToken);
        _initialized = true;
    }

    void IInitializable.Release()
    {
        try
        {
            OnRelease();
        }
        finally
        {
            // Even when the teardown throws, work bound to the lifetime must stop.
            if (_cancellationTokenSource is { } source)
            {
                _cancellationTokenSource = null;
                source.Cancel();
                source.Dispose();
            }
            _initialized = false;
        }
    }

    protected virtual Task OnInitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    protected virtual void OnRelease() { }
}
