namespace Engine.Tweening;

/// <summary>
/// A timed animation advanced by the world's tween phase. Tweens start playing when created; their start values are
/// read when they first update after their delay, and they are killed (callbacks done) when they complete.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? Runner;
    internal Sequence? Parent;
    internal double CreatedScaled, CreatedUnscaled;
    internal bool FirstUpdateDone;

    float _position;
    int _loop;
    bool _started, _killed;
    List<TweenAwaiter>? _awaiters;

    internal Action? OnStartCallback, OnUpdateCallback, OnCompleteCallback, OnKillCallback;

    /// <summary>What the tween animates; killing by target and the destroyed-target check use it.</summary>
    public object? Target { get; internal set; }
    public float Duration { get; protected internal set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; 0 and 1 play once, -1 repeats without end.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; }
    public bool IgnoreTimeScale { get; internal set; }
    public bool IsRelative { get; internal set; }

    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsActive => !_killed;
    public bool IsComplete { get; private set; }
    /// <summary>True after the delay, once start values were taken.</summary>
    public bool HasStarted => _started;
    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Elapsed => _position;
    public int CompletedLoops => IsComplete ? Math.Max(1, Loops) : _loop;
    public bool IsInSequence => Parent is not null;

    /// <summary>Delay, then every loop (endless loops count once).</summary>
    public float TotalDuration => Delay + Duration * (Loops < 0 ? 1 : Math.Max(1, Loops));

    /// <summary>The ease a tween of this kind uses for <see cref="Ease.Unset"/>.</summary>
    protected virtual Ease DefaultEase => Tweens.DefaultEase;

    internal Ease EffectiveEase => Ease == Ease.Unset ? DefaultEase : Ease;

    // ---- life --------------------------------------------------------------------------------------

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) { CompleteNow(); return; }
        Die(callbacks: true);
    }

    /// <summary>Jumps to the end (of the current loop when the loops are endless) and completes.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>
    /// Resolves when the tween completes or is killed. Cancelling the token kills the tween without completing it and
    /// cancels the task.
    /// </summary>
    public Task WaitForCompletion(CancellationToken token = default)
    {
        if (_killed) return Task.CompletedTask;
        if (token.IsCancellationRequested)
        {
            Kill();
            return Task.FromCanceled(token);
        }
        // As the frame waits do: with the world's context on this thread the continuation runs inline in the tween
        // phase instead of being posted to a foreign context (a test runner's) for later.
        var w = World.CurrentOrNull;
        if (w is not null && SynchronizationContext.Current != w.SyncContext) SynchronizationContext.SetSynchronizationContext(w.SyncContext);
        var a = new TweenAwaiter(token);
        (_awaiters ??= new List<TweenAwaiter>(1)).Add(a);
        if (token.CanBeCanceled) Runner?.WatchTokens(this);
        return a.Source.Task;
    }

    internal bool PollTokens()
    {
        if (_awaiters is null || _killed) return false;
        bool any = false;
        for (int i = 0; i < _awaiters.Count; i++)
        {
            var a = _awaiters[i];
            if (!a.Token.CanBeCanceled) continue;
            if (a.Token.IsCancellationRequested)
            {
                _awaiters.RemoveAt(i);
                a.Source.TrySetCanceled(a.Token);
                Kill();
                return false;
            }
            any = true;
        }
        return any;
    }

    /// <summary>Ends the tween without callbacks (its target is gone).</summary>
    internal void DieSilently() => Die(callbacks: false);

    void Die(bool callbacks)
    {
        if (_killed) return;
        _killed = true;
        OnKilled(callbacks);
        if (callbacks) Invoke(OnKillCallback, "OnKill");
        ReleaseAwaiters();
    }

    /// <summary>Sequences pass the kill on to their children.</summary>
    protected virtual void OnKilled(bool callbacks) { }

    void ReleaseAwaiters()
    {
        if (_awaiters is null) return;
        for (int i = 0; i < _awaiters.Count; i++) _awaiters[i].Source.TrySetResult();
        _awaiters.Clear();
    }

    void CompleteNow()
    {
        if (!EnsureStarted()) return;
        if (Loops < 0 && Duration > 0f)
        {
            Render(_loop, 1f);
            Invoke(OnUpdateCallback, "OnUpdate");
            Finish();
        }
        else GotoPosition(Delay + Duration * Math.Max(1, Loops), forced: true);
    }

    // ---- time --------------------------------------------------------------------------------------

    /// <summary>Moves the tween to <paramref name="position"/> seconds since it began (delay included).</summary>
    internal void GotoPosition(float position, bool forced = false)
    {
        if (_killed) return;
        _position = position;
        if (position + TimeState.AccumulationMargin < Delay && !forced) return;
        if (!EnsureStarted()) return;

        float t = MathF.Max(0f, position - Delay);
        int loop;
        float frac;
        bool done = false;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Math.Max(1, Loops) - 1;
            frac = 1f;
            done = true;
        }
        else if (Loops < 0)
        {
            loop = (int)(t / Duration);
            frac = (t - loop * Duration) / Duration;
        }
        else
        {
            int loops = Math.Max(1, Loops);
            // A hair of tolerance so that frame steps summing to the duration in float arithmetic complete on time.
            if (t + TimeState.AccumulationMargin >= Duration * loops) { loop = loops - 1; frac = 1f; done = true; }
            else
            {
                loop = (int)(t / Duration);
                frac = (t - loop * Duration) / Duration;
            }
        }

        if (loop != _loop)
        {
            if (loop > _loop) OnLoopWrap(_loop, loop);
            _loop = loop;
        }
        if (!done) IsComplete = false;
        Render(loop, frac);
        if (_killed) return;
        Invoke(OnUpdateCallback, "OnUpdate");
        if (done && !_killed) Finish();
    }

    void Finish()
    {
        if (_killed || IsComplete) return;
        IsComplete = true;
        Invoke(OnCompleteCallback, "OnComplete");
        // Inside a sequence a finished child stays alive: a restarting loop plays it again.
        if (Parent is null) Die(callbacks: true);
    }

    /// <summary>Puts a sequence child back to its start value for the next loop.</summary>
    internal void Rewind()
    {
        if (!_started || _killed) return;
        _position = 0f;
        _loop = 0;
        IsComplete = false;
        Render(0, 0f);
    }

    bool EnsureStarted()
    {
        if (_started) return !_killed;
        _started = true;
        try { Startup(); }
        catch (Exception e)
        {
            Log.Current.Exception(e, $"Tween start ({GetType().Name})");
            DieSilently();
            return false;
        }
        Invoke(OnStartCallback, "OnStart");
        return !_killed;
    }

    void Render(int loop, float frac)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float directed = backwards ? 1f - frac : frac;
        float eased = Easing.Evaluate(EffectiveEase, directed);
        try { Apply(eased, LoopType == LoopType.Incremental ? loop : 0, backwards); }
        catch (Exception e)
        {
            Log.Current.Exception(e, $"Tween update ({GetType().Name})");
            DieSilently();
        }
    }

    /// <summary>Reads the start values (called once, when the delay is over).</summary>
    protected abstract void Startup();

    /// <summary>Writes the value at the eased fraction of a loop; <paramref name="increments"/> counts the finished loops of an incremental tween.</summary>
    protected abstract void Apply(float easedFraction, int increments, bool backwards);

    /// <summary>Called when time passes from one loop into a later one, before the later one renders.</summary>
    protected virtual void OnLoopWrap(int fromLoop, int toLoop) { }

    internal void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Current.Exception(e, $"Tween {what}"); }
    }

    /// <summary>Whether the target is an engine object that no longer exists.</summary>
    internal bool TargetDestroyed => Target is EngineObject eo && eo.IsDestroyed;

    internal sealed class TweenAwaiter(CancellationToken token)
    {
        public readonly CancellationToken Token = token;
        public readonly TaskCompletionSource Source = new();
    }
}
