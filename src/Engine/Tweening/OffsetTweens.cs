using System.Numerics;

namespace Engine.Tweening;

/// <summary>Which part of a transform an offset tween moves.</summary>
public enum TransformChannel { LocalPosition = 0, LocalRotation = 1, LocalScale = 2 }

/// <summary>
/// Moves a transform's local position, rotation (Euler offset in degrees) or scale away from where it was at start
/// and back; it always ends where it started.
/// </summary>
public abstract class OffsetTween : Tween
{
    readonly Transform _transform;
    readonly TransformChannel _channel;
    Vector3 _basePosition, _baseScale;
    Quaternion _baseRotation;
    Vector3 _offset;

    private protected OffsetTween(Transform transform, TransformChannel channel, float duration)
    {
        _transform = transform;
        _channel = channel;
        Target = transform;
        Duration = MathF.Max(0f, duration);
    }

    public TransformChannel Channel => _channel;

    /// <summary>The offset last written around the start pose (zero before the start and at the end).</summary>
    public Vector3 Offset => _offset;

    /// <summary>Shakes and punches move evenly along their path unless an ease is set.</summary>
    protected override Ease DefaultEase => Ease.Linear;

    protected override void Startup()
    {
        _basePosition = _transform.LocalPosition;
        _baseRotation = _transform.LocalRotation;
        _baseScale = _transform.LocalScale;
        Build();
    }

    /// <summary>Prepares the path once the start pose is known.</summary>
    private protected abstract void Build();

    /// <summary>The offset at eased progress <paramref name="p"/> in [0, 1]; zero at 0 and 1.</summary>
    private protected abstract Vector3 OffsetAt(float p);

    protected override void Apply(float easedFraction, int increments, bool backwards)
    {
        Vector3 o = easedFraction >= 1f || easedFraction <= 0f ? Vector3.Zero : OffsetAt(easedFraction);
        _offset = o;
        switch (_channel)
        {
            case TransformChannel.LocalPosition: _transform.LocalPosition = _basePosition + o; break;
            case TransformChannel.LocalRotation: _transform.LocalRotation = _baseRotation * MathUtil.Euler(o); break;
            default: _transform.LocalScale = _baseScale + o; break;
        }
    }
}

/// <summary>
/// A random shake: <c>vibrato</c> jolts per second, each in a direction up to <c>randomness</c> degrees away from the
/// opposite of the previous one, scaled per axis by the strength and, with fade-out, dying down toward the end.
/// </summary>
public sealed class ShakeTween : OffsetTween
{
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fadeOut;
    Vector3[] _points = Array.Empty<Vector3>();

    internal ShakeTween(Transform transform, TransformChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(transform, channel, duration)
    {
        _strength = strength;
        _vibrato = vibrato;
        _randomness = Mathf.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
    }

    private protected override void Build()
    {
        var random = World.Current.Random;
        int jolts = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[jolts + 2];
        Vector3 dir = random.OnUnitSphere();
        for (int i = 1; i <= jolts; i++)
        {
            if (i > 1)
            {
                var axis = random.OnUnitSphere();
                dir = Vector3.Normalize(Vector3.Transform(-dir, MathUtil.AngleAxis(random.Range(-_randomness, _randomness), axis)));
            }
            float fade = _fadeOut ? 1f - (i - 1) / (float)jolts : 1f;
            _points[i] = dir * _strength * fade;
        }
    }

    private protected override Vector3 OffsetAt(float p)
    {
        int segments = _points.Length - 1;
        float pos = p * segments;
        int i = Math.Min((int)pos, segments - 1);
        return Vector3.Lerp(_points[i], _points[i + 1], pos - i);
    }
}

/// <summary>A punch: springs toward the punch vector and back, <c>vibrato</c> half-swings that die down linearly.</summary>
public sealed class PunchTween : OffsetTween
{
    readonly Vector3 _punch;
    readonly int _vibrato;
    readonly float _elasticity;

    internal PunchTween(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(transform, channel, duration)
    {
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Mathf.Clamp01(elasticity);
    }

    private protected override void Build() { }

    private protected override Vector3 OffsetAt(float p)
    {
        float swing = MathF.Sin(p * _vibrato * MathF.PI);
        if (swing < 0f) swing *= _elasticity;
        return _punch * (swing * (1f - p));
    }
}
