namespace Engine;

/// <summary>
/// Registration list that tolerates adds and removes while it is being iterated: removals leave a hole
/// that is compacted after the pass, adds append and are seen by the running pass.
/// </summary>
internal sealed class BehaviourList
{
    readonly World.BehaviourHook _kind;
    public BehaviourList(World.BehaviourHook kind) { _kind = kind; }

    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    int _holes;
    int _passDepth;

    public int Count => _count;
    public int LiveCount => _count - _holes;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b, ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_passDepth == 0) Compact();
    }

    public void BeginPass() => _passDepth++;

    public void EndPass()
    {
        _passDepth--;
        if (_passDepth == 0 && _holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r)
            {
                _items[w] = b;
                b.MoveSlot(_kind, w);
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
