/*
 * Plays a list of tweens and callbacks against one time value, so that the group can be eased,
 * looped and killed like a single tween. While it is being built, the adding methods give each
 * entry a start time and stretch Duration to cover it. Startup sorts the entries, and from then on
 * edits are refused. Each update turns the eased fraction into a timeline time, and RenderTime
 * compares it with the last one to walk the entries forwards or backwards.
 */
namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. Children read their start values when the
/// timeline first reaches them; a restarting loop puts them back to those values. Unset ease means linear here.
/// Incremental loops play like restarting ones.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback. Reading this struct from the list gives a copy, so a
    /// changed field is lost unless the entry is written back.
    /// </summary>
    struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    readonly List<Entry> _entries = new();
    /// <summary>
    /// Stays 0 until the first Append, so a Join before that starts with the timeline. It includes
    /// the appended tween's own delay.
    /// </summary>
    float _lastAppendStart;
    float _lastTime;
    bool _sorted;

    internal Sequence() { }

    protected override Ease DefaultEase => Ease.Linear;

    public int Count => _entries.Count;

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(tween, Duration, updateJoinPoint: true);

    /// <summary>Adds the tween to start with the one appended (or joined) last.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastAppendStart, updateJoinPoint: false);

    /// <summary>Adds the tween at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => Place(tween, MathF.Max(0f, time), updateJoinPoint: false);

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit()) Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Shifts everything added so far <paramref name="seconds"/> later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit()) return this;
        seconds = MathF.Max(0f, seconds);
        // Every start moves by the same amount, so the order is unchanged and _sorted can stay as
        // it is.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += seconds;
            _entries[i] = e;
        }
        _lastAppendStart += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        time = MathF.Max(0f, time);
        _entries.Add(new Entry { Start = time, Callback = callback });
        Duration = MathF.Max(Duration, time);
        _sorted = false;
        return this;
    }

    bool CanEdit()
    {
        if (HasStarted || !IsActive)
        {
            Log.Current.Warning("A sequence cannot be changed once it has started or ended");
            return false;
        }
        return true;
    }

    Sequence Place(Tween tween, float at, bool updateJoinPoint)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit()) return this;
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("The tween already belongs to a sequence", nameof(tween));
        if (!tween.IsActive || tween.HasStarted)
        {
            Log.Current.Warning("Only a tween that has not started can join a sequence");
            return this;
        }
        tween.Parent = this;
        // The child's delay becomes its place on the timeline; endless child loops play once.
        float start = at + tween.Delay;
        // Cleared because the start already contains it; otherwise it would be waited for twice
        // and counted again in TotalDuration. A 1 s tween with a 0.5 s delay placed at 2 gets
        // start 2.5 and needs a Duration of 3.5.
        tween.Delay = 0f;
        if (tween.Loops < 0) tween.Loops = 1;
        _entries.Add(new Entry { Start = start, Tween = tween });
        if (updateJoinPoint) _lastAppendStart = start;
        Duration = MathF.Max(Duration, start + tween.TotalDuration);
        _sorted = false;
        return this;
    }

    protected override void Startup() => Sort();

    void Sort()
    {
        if (_sorted) return;
        // Stable by start time: children that start together keep the order they were added in.
        for (int i = 1; i < _entries.Count; i++)
        {
            var e = _entries[i];
            int j = i - 1;
            while (j >= 0 && _entries[j].Start > e.Start) { _entries[j + 1] = _entries[j]; j--; }
            _entries[j + 1] = e;
        }
        _sorted = true;
    }

    protected override void Apply(float easedFraction, int increments, bool backwards) => RenderTime(easedFraction * Duration);

    void RenderTime(float time)
    {
        // An equal time counts as forwards, which lets a callback at 0 fire on the first render,
        // when _lastTime is still 0.
        if (time >= _lastTime)
        {
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                var e = _entries[i];
                if (time < e.Start) continue;
                if (e.Callback is not null)
                {
                    if (e.Fired) continue;
                    e.Fired = true;
                    _entries[i] = e;
                    Invoke(e.Callback, "sequence callback");
                    continue;
                }
                var t = e.Tween!;
                if (!t.IsActive || t.TargetDestroyed) continue;
                float local = MathF.Min(time - e.Start, t.TotalDuration);
                // A finished child is left alone, so it does not overwrite a later child that
                // animates the same value.
                if (t.IsComplete && local >= t.TotalDuration) continue;
                t.GotoPosition(local);
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                var e = _entries[i];
                if (e.Callback is not null)
                {
                    // Passing back over a callback only arms it again; it runs on the next forward
                    // pass.
                    if (e.Fired && time < e.Start) { e.Fired = false; _entries[i] = e; }
                    continue;
                }
                var t = e.Tween!;
                if (!t.IsActive || !t.HasStarted || t.TargetDestroyed) continue;
                float local = Mathf.Clamp(time - e.Start, 0f, t.TotalDuration);
                if (local >= t.TotalDuration && t.IsComplete) continue;
                if (local <= 0f && t.Elapsed <= 0f) continue;
                t.GotoPosition(local);
            }
        }
        _lastTime = time;
    }

    protected override void OnLoopWrap(int fromLoop, int toLoop)
    {
        if (LoopType == LoopType.Yoyo)
        {
            // The old loop is first brought to the end it was heading for. In a linear 3 s
            // sequence, a step from 2.8 s to 3.3 s would otherwise go straight from time 2.8 to
            // 2.7 and miss a callback at 2.9.
            RenderTime((fromLoop & 1) == 1 ? 0f : Duration);
            return;
        }
        RenderTime(Duration);
        // Last to first matters: if one child moves a value from 0 to 1 and the next from 1 to 2,
        // the rewinds write 1 and then 0. The other order would leave 1.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Callback is not null) { e.Fired = false; _entries[i] = e; }
            else e.Tween!.Rewind();
        }
        _lastTime = 0f;
    }

    /// <summary>
    /// This also runs when the sequence completes, so the children's OnKill callbacks come before
    /// the sequence's own.
    /// </summary>
    protected override void OnKilled(bool callbacks)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var t = _entries[i].Tween;
            if (t is null) continue;
            t.Parent = null;
            if (callbacks) t.Kill();
            else t.DieSilently();
        }
    }
}
