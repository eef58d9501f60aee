using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon left behind by the moving transform: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/> and each point fades out <see cref="Time"/> seconds after it was laid.
/// </summary>
public sealed class TrailRenderer : Renderer, ISimulatedRenderer
{
    const int Capacity = 256;

    [SerializeField] float _time = 5f;
    [SerializeField] float _minVertexDistance = 0.1f;
    [SerializeField] float _startWidth = 0.1f;
    [SerializeField] float _endWidth = 0f;
    [SerializeField] Color _startColor = Color.White;
    [SerializeField] Color _endColor = Color.White.WithAlpha(0f);
    [SerializeField] bool _emitting = true;

    // Ring buffer, oldest first, so trails never allocate while they run.
    readonly Vector3[] _points = new Vector3[Capacity];
    readonly double[] _born = new double[Capacity];
    int _head, _count;
    double _clock;
    Vector3 _lastLaid;
    bool _laidAny;

    public float Time { get => _time; set => _time = value; }
    public float MinVertexDistance { get => _minVertexDistance; set => _minVertexDistance = value; }
    public float StartWidth { get => _startWidth; set => _startWidth = value; }
    public float EndWidth { get => _endWidth; set => _endWidth = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }
    public bool Emitting { get => _emitting; set => _emitting = value; }

    /// <summary>Points laid so far that have not expired, oldest first.</summary>
    public int PositionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail has {_count} points");
        return _points[(_head + index) % Capacity];
    }

    /// <summary>Age of point i in seconds, 0 for a point laid this frame.</summary>
    public float GetAge(int index) => (float)(_clock - _born[(_head + index) % Capacity]);

    public void Clear() { _head = 0; _count = 0; _laidAny = false; }

    void ISimulatedRenderer.Simulate(float dt)
    {
        if (IsDestroyed) return;
        _clock += dt;
        while (_count > 0 && _clock - _born[_head] > _time) { _head = (_head + 1) % Capacity; _count--; }
        if (!_emitting || !GameObject.ActiveInHierarchy) return;
        var p = Transform.Position;
        // Distance from the last point laid, even an expired one, so an object at rest leaves nothing behind.
        if (_laidAny && Vector3.DistanceSquared(p, _lastLaid) < _minVertexDistance * _minVertexDistance) return;
        _lastLaid = p;
        _laidAny = true;
        if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
        int slot = (_head + _count) % Capacity;
        _points[slot] = p;
        _born[slot] = _clock;
        _count++;
    }

    private protected override void OnActiveChanged(bool active) => GameObject.World.Rendering.SetSimulated(this, active);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetPosition(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(GetPosition(i));
            return b;
        }
    }
}
