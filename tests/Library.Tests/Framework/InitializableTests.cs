/*
 * Pins down the contract of the Initializable base class: its default rank, the start and release
 * hooks, and the lifetime token. Plain shows the base behaviour without hooks, while Hooked counts
 * its hook calls, can be made to throw and exposes the token. The tests call it through
 * IInitializable and run starts synchronously, as neither class awaits anything.
 */
using Engine;
using Quillfen.Services;

namespace Library.Tests.Framework;

public sealed class InitializableTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class Plain : Initializable { }

    sealed class Hooked : Initializable
    {
        public int Starts, Releases;
        public bool ThrowOnStart, ThrowOnRelease;
        /// <summary>
        /// Makes the protected token readable; it gives the token of the latest start, so a test
        /// copies it before starting again.
        /// </summary>
        public CancellationToken Lifetime => LifetimeToken;

        protected override Task OnInitializeAsync(CancellationToken cancellationToken)
        {
            Starts++;
            // Throws directly from a method that is not async, so it is the base class that has to
            // turn this into a faulted task.
            if (ThrowOnStart) throw new InvalidOperationException("start failed");
            return Task.CompletedTask;
        }

        protected override void OnRelease()
        {
            Releases++;
            if (ThrowOnRelease) throw new InvalidOperationException("release failed");
        }
    }

    [Fact]
    public void A_new_object_has_no_rank_and_starts_at_once_without_hooks()
    {
        IInitializable plain = new Plain();
        // -1 is the value of an object that has been given no rank.
        Assert.Equal(-1, plain.Order);
        var start = plain.InitializeAsync(CancellationToken.None);
        Assert.True(start.IsCompletedSuccessfully);
        Assert.True(plain.Initialized);
        plain.Release();
        Assert.False(plain.Initialized);
    }

    [Fact]
    public void Release_of_an_unstarted_object_only_runs_its_hook()
    {
        var h = new Hooked();
        ((IInitializable)h).Release();
        // The hook runs even though nothing was started, so an OnRelease override cannot rely on
        // OnInitializeAsync having run.
        Assert.Equal(1, h.Releases);
        Assert.False(((IInitializable)h).Initialized);
    }

    [Fact]
    public void A_throwing_start_fails_the_callers_task_and_leaves_the_object_not_initialized()
    {
        var h = new Hooked { ThrowOnStart = true };
        var start = ((IInitializable)h).InitializeAsync(CancellationToken.None);
        Assert.True(start.IsFaulted);
        // A task wraps its failure in an AggregateException, so the hook's own exception is one
        // level down.
        Assert.Equal("start failed", start.Exception!.InnerException!.Message);
        Assert.False(((IInitializable)h).Initialized);
    }

    [Fact]
    public void Starting_again_runs_the_hook_again_with_a_fresh_lifetime()
    {
        var h = new Hooked();
        IInitializable i = h;
        i.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        var first = h.Lifetime;
        i.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        Assert.Equal(2, h.Starts);
        // Each start makes a new token, and starting again does not cancel the earlier one.
        Assert.NotEqual(first, h.Lifetime);
        Assert.False(first.IsCancellationRequested);
    }

    [Fact]
    public void The_lifetime_ends_at_release_or_quit_but_not_with_the_callers_token()
    {
        var h = new Hooked();
        IInitializable i = h;
        using var caller = new CancellationTokenSource();
        i.InitializeAsync(caller.Token).GetAwaiter().GetResult();
        var lifetime = h.Lifetime;
        // Cancelled after the start has finished: the caller's token governs the start only, not
        // the lifetime that follows.
        caller.Cancel();
        Assert.False(lifetime.IsCancellationRequested);
        i.Release();
        Assert.True(lifetime.IsCancellationRequested);

        i.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        // Read again because the local still holds the token that the release cancelled.
        lifetime = h.Lifetime;
        Application.Quit();
        Assert.True(lifetime.IsCancellationRequested);
    }

    [Fact]
    public void A_throwing_release_still_ends_the_lifetime_and_reaches_the_caller()
    {
        var h = new Hooked { ThrowOnRelease = true };
        IInitializable i = h;
        i.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        // Copied before the release, so the check below looks at the token that was live when the
        // hook threw.
        var lifetime = h.Lifetime;
        Assert.Throws<InvalidOperationException>(i.Release);
        Assert.True(lifetime.IsCancellationRequested);
        Assert.False(i.Initialized);
    }
}
