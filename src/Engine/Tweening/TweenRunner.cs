namespace Engine.Tweening;

/// <summary>
/// The world's running tweens, advanced once per frame in the tween phase. Tweens made during the phase join at the
/// next frame; a tween's first update catches up with the time since it was made, so a tween made before a frame's
/// tween phase advances with that frame and a zero-length tween lands in the next tween phase.
/// </summary>
public sealed class TweenRunner
{
    readonly World _world;
    Tween?[] _active = new Tween?[64];
    int _count;
    readonly List<Tween> _pending = new();
    readonly List<Tween> _tokenWatch = new();
    bool _updating;

    internal TweenRunner(World world) { _world = world; }

    /// <summary>
    /// Tweens playing at top level (sequence children not counted). A tween whose target was destroyed is not
    /// playing: it dies at the next tween phase and is left out from the moment its target goes.
    /// </summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (IsLive(_active[i])) n++;
            foreach (var t in _pending) if (IsLive(t)) n++;
            return n;
        }
    }

    static bool IsLive(Tween? t) => t is not null && t.IsActive && t.Parent is null && !t.TargetDestroyed;

    internal void Add(Tween t)
    {
        t.Runner = this;
        t.CreatedScaled = _world.Time.TimeAsDouble;
        t.CreatedUnscaled = _world.Time.UnscaledTimeAsDouble;
        if (_updating) _pending.Add(t);
        else Append(t);
    }

    void Append(Tween t)
    {
        if (_count == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        _active[_count++] = t;
    }

    internal void WatchTokens(Tween t)
    {
        if (!_tokenWatch.Contains(t)) _tokenWatch.Add(t);
    }

    internal void Update(float dt, float unscaledDt)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            double now = _world.Time.TimeAsDouble, nowUnscaled = _world.Time.UnscaledTimeAsDouble;
            for (int i = _tokenWatch.Count - 1; i >= 0; i--)
                if (!_tokenWatch[i].PollTokens()) _tokenWatch.RemoveAt(i);

            for (int i = 0; i < _count; i++)
            {
                var t = _active[i];
                if (t is null) continue;
                if (!t.IsActive || t.Parent is not null) { Drop(i); continue; }
                if (t.TargetDestroyed) { t.DieSilently(); Drop(i); continue; }
                float step;
                if (!t.FirstUpdateDone)
                {
                    t.FirstUpdateDone = true;
                    step = (float)(t.IgnoreTimeScale ? nowUnscaled - t.CreatedUnscaled : now - t.CreatedScaled);
                }
                else step = t.IgnoreTimeScale ? unscaledDt : dt;
                t.GotoPosition(t.Elapsed + step);
                if (!t.IsActive) Drop(i);
            }
        }
        finally
        {
            _updating = false;
            Compact();
            for (int i = 0; i < _pending.Count; i++) Append(_pending[i]);
            _pending.Clear();
        }
    }

    void Drop(int i) => _active[i] = null;

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _active[r];
            if (t is null) continue;
            if (!t.IsActive || t.Parent is not null) continue;
            _active[w++] = t;
        }
        Array.Clear(_active, w, _count - w);
        _count = w;
    }

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Kills the top-level tweens of <paramref name="target"/>, or every one when it is null.</summary>
    int KillWhere(object? target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _count; i++) n += KillIf(_active[i], target, complete);
        for (int i = 0; i < _pending.Count; i++) n += KillIf(_pending[i], target, complete);
        return n;
    }

    static int KillIf(Tween? t, object? target, bool complete)
    {
        if (!IsLive(t) || (target is not null && !ReferenceEquals(t!.Target, target))) return 0;
        t!.Kill(complete);
        return 1;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (IsLive(t) && ReferenceEquals(t!.Target, target)) return true;
        }
        foreach (var t in _pending)
            if (IsLive(t) && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}
