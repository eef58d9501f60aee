namespace Engine.Splines;

/// <summary>What a follower does at the ends of its spline.</summary>
public enum SplineWrapMode
{
    /// <summary>Stops at the end it runs into.</summary>
    Clamp = 0,
    /// <summary>Jumps back to the other end and goes on.</summary>
    Loop = 1,
    /// <summary>Turns round and runs back.</summary>
    PingPong = 2,
}

/// <summary>
/// Moves its object along a spline at a speed in world units per second, every frame in Update while following is
/// on. Arriving at the end (going forward) raises <see cref="OnEndReached"/>, at the beginning (going backward)
/// <see cref="OnBeginningReached"/>; a clamped follower raises it once per arrival.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    [SerializeField] SplineComputer? _spline;
    [SerializeField] float _followSpeed = 1f;
    [SerializeField] SplineDirection _direction = SplineDirection.Forward;
    [SerializeField] SplineWrapMode _wrapMode = SplineWrapMode.Clamp;
    [SerializeField] bool _follow = true;
    [SerializeField] bool _applyPosition = true;
    [SerializeField] bool _applyRotation = true;
    [SerializeField] double _startPercent;

    double _percent;
    bool _placed;

    public event Action<double>? OnEndReached;
    public event Action<double>? OnBeginningReached;

    public SplineComputer? Spline
    {
        get => _spline;
        set { _spline = value; _placed = false; }
    }

    /// <summary>World units per second (a negative speed runs against <see cref="Direction"/>).</summary>
    public float FollowSpeed { get => _followSpeed; set => _followSpeed = value; }
    public SplineDirection Direction { get => _direction; set => _direction = value == SplineDirection.Backward ? SplineDirection.Backward : SplineDirection.Forward; }
    public SplineWrapMode WrapMode { get => _wrapMode; set => _wrapMode = value; }
    public bool Follow { get => _follow; set => _follow = value; }
    public bool ApplyPosition { get => _applyPosition; set => _applyPosition = value; }
    public bool ApplyRotation { get => _applyRotation; set => _applyRotation = value; }

    /// <summary>Where the follower is put when it starts, unless placed before.</summary>
    public double StartPercent { get => _startPercent; set => _startPercent = Math.Clamp(value, 0.0, 1.0); }

    /// <summary>Where on the spline the follower is, 0 to 1.</summary>
    public double Percent => _percent;

    public override void Start()
    {
        if (!_placed) SetPercent(_startPercent);
    }

    /// <summary>Puts the follower at <paramref name="percent"/> at once.</summary>
    public void SetPercent(double percent)
    {
        _percent = Math.Clamp(percent, 0.0, 1.0);
        _placed = true;
        Place();
    }

    /// <summary>Distance from the start of the spline to the follower, in world units.</summary>
    public float DistanceTravelled => _spline.IsAlive() ? _spline!.CalculateLength(0.0, _percent) : 0f;

    public override void Update()
    {
        if (!_follow || !_spline.IsAlive()) return;
        float step = _followSpeed * Time.DeltaTime;
        if (step == 0f) return;
        Advance(step);
        Place();
    }

    void Advance(float step)
    {
        var spline = _spline!;
        float total = spline.CalculateLength();
        if (total <= 0f) return;
        int sign = _direction == SplineDirection.Backward ? -1 : 1;
        if (step < 0f) { sign = -sign; step = -step; }
        float d = spline.CalculateLength(0.0, _percent) + sign * step;
        if (sign > 0 ? d < total : d > 0f)
        {
            _percent = spline.PercentAtDistance(d);
            return;
        }
        // Arrived at (or past) an end.
        bool atEnd = sign > 0;
        switch (_wrapMode)
        {
            case SplineWrapMode.Loop:
            {
                float wrapped = d - MathF.Floor(d / total) * total;
                _percent = spline.PercentAtDistance(wrapped);
                break;
            }
            case SplineWrapMode.PingPong:
            {
                float over = atEnd ? d - total : -d;
                over = MathF.Min(over, total);
                _percent = spline.PercentAtDistance(atEnd ? total - over : over);
                _direction = _direction == SplineDirection.Forward ? SplineDirection.Backward : SplineDirection.Forward;
                break;
            }
            default:
            {
                double end = atEnd ? 1.0 : 0.0;
                if (_percent == end) return; // already there: arrived before
                _percent = end;
                break;
            }
        }
        RaiseEnd(atEnd);
    }

    void RaiseEnd(bool atEnd)
    {
        try
        {
            if (atEnd) OnEndReached?.Invoke(_percent);
            else OnBeginningReached?.Invoke(_percent);
        }
        catch (Exception e) { Log.Exception(e, "SplineFollower end event"); }
    }

    void Place()
    {
        if (!_spline.IsAlive() || (!_applyPosition && !_applyRotation)) return;
        var s = _spline!.Evaluate(_percent);
        var t = Transform;
        if (!_applyRotation)
        {
            t.Position = s.Position;
            return;
        }
        var rotation = MathUtil.LookRotation(_direction == SplineDirection.Backward ? -s.Forward : s.Forward, s.Up);
        if (_applyPosition) t.SetPositionAndRotation(s.Position, rotation);
        else t.Rotation = rotation;
    }
}
