/*
 * Holds three separate lists of callbacks and runs one list per pass, in the order the callbacks
 * were added. An exception from a callback goes to the given logger and the rest still run.
 * Removal during a pass only empties the slot; the outermost pass then drops the empty slots.
 */
namespace Engine;

/// <summary>
/// Engine-level tick callbacks run after the behaviours of each phase: frame (update), physics step (fixed) and late.
/// The dependency-injection tick dispatcher hangs here. Tolerates adds and removes during a pass.
/// </summary>
public sealed class TickLists
{
    readonly List<Action?> _update = new(), _fixed = new(), _late = new();
    int _depth;
    bool _dirty;

    public void AddUpdate(Action a) => _update.Add(a);
    public void AddFixed(Action a) => _fixed.Add(a);
    public void AddLate(Action a) => _late.Add(a);
    public void RemoveUpdate(Action a) => Remove(_update, a);
    public void RemoveFixed(Action a) => Remove(_fixed, a);
    public void RemoveLate(Action a) => Remove(_late, a);

    public int Count => _update.Count(x => x is not null) + _fixed.Count(x => x is not null) + _late.Count(x => x is not null);

    void Remove(List<Action?> list, Action a)
    {
        // Finds the first equal delegate only, so a callback added twice still runs once per pass
        // after one removal.
        int i = list.IndexOf(a);
        if (i < 0) return;
        // Shifting entries now would make a running loop skip the next callback.
        if (_depth > 0) { list[i] = null; _dirty = true; }
        else list.RemoveAt(i);
    }

    internal void RunUpdate(Logger log) => Run(_update, log, "Update tick");
    internal void RunFixed(Logger log) => Run(_fixed, log, "Physics tick");
    internal void RunLate(Logger log) => Run(_late, log, "Late tick");

    void Run(List<Action?> list, Logger log, string what)
    {
        _depth++;
        try
        {
            // The count is read again on each turn, so a callback added to this list mid-pass runs
            // in the same pass.
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (a is null) continue;
                try { a(); }
                catch (Exception e) { log.Exception(e, what); }
            }
        }
        finally
        {
            _depth--;
            if (_depth == 0 && _dirty)
            {
                _update.RemoveAll(static x => x is null);
                _fixed.RemoveAll(static x => x is null);
                _late.RemoveAll(static x => x is null);
                _dirty = false;
            }
        }
    }
}
