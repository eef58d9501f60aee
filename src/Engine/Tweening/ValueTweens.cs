using System.Numerics;

namespace Engine.Tweening;

/// <summary>Arithmetic a value tween needs of its value type.</summary>
public abstract class TweenMath<T>
{
    /// <summary>a + change × k, unclamped (eases may overshoot).</summary>
    public abstract T AddScaled(T a, T change, float k);
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();
    public override float AddScaled(float a, float change, float k) => a + change * k;
    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();
    public override Vector2 AddScaled(Vector2 a, Vector2 change, float k) => a + change * k;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();
    public override Vector3 AddScaled(Vector3 a, Vector3 change, float k) => a + change * k;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
}

internal sealed class Vector4Math : TweenMath<Vector4>
{
    public static readonly Vector4Math Instance = new();
    public override Vector4 AddScaled(Vector4 a, Vector4 change, float k) => a + change * k;
    public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();
    public override Color AddScaled(Color a, Color change, float k) =>
        new(a.R + change.R * k, a.G + change.G * k, a.B + change.B * k, a.A + change.A * k);
    public override Color Add(Color a, Color b) => a + b;
    public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
}

/// <summary>Tweens a value through a getter and a setter, from the value read at start to an end value.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    readonly TweenMath<T> _math;
    readonly Func<T>? _getter;
    readonly Action<T> _setter;
    readonly T _endArgument;
    T _start, _change;
    T? _from;

    internal ValueTween(TweenMath<T> math, Func<T>? getter, Action<T> setter, T end, float duration)
    {
        _math = math;
        _getter = getter;
        _setter = setter;
        _endArgument = end;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue => _start;
    public T EndValue => _math.Add(_start, _change);

    /// <summary>Starts from <paramref name="start"/> instead of the value read when the tween starts.</summary>
    public ValueTween<T> From(T start)
    {
        _from = start;
        return this;
    }

    protected override void Startup()
    {
        _start = _from ?? (_getter is null ? default : _getter());
        T end = IsRelative ? _math.Add(_start, _endArgument) : _endArgument;
        _change = _math.Subtract(end, _start);
    }

    protected override void Apply(float easedFraction, int increments, bool backwards) =>
        _setter(_math.AddScaled(_start, _change, increments + easedFraction));
}

/// <summary>Spherical interpolation between two rotations; incremental loops keep turning by the same rotation.</summary>
public sealed class QuaternionTween : Tween
{
    readonly Func<Quaternion> _getter;
    readonly Action<Quaternion> _setter;
    readonly Quaternion _endArgument;
    Quaternion _start, _end;

    internal QuaternionTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endArgument = end;
        Duration = MathF.Max(0f, duration);
    }

    protected override void Startup()
    {
        _start = _getter();
        _end = IsRelative ? _start * _endArgument : _endArgument;
    }

    protected override void Apply(float easedFraction, int increments, bool backwards) =>
        _setter(SlerpLoop(_start, _end, easedFraction, increments));

    /// <summary>From start to end; each finished incremental loop turns both ends on by the start-to-end rotation.</summary>
    internal static Quaternion SlerpLoop(Quaternion start, Quaternion end, float easedFraction, int increments)
    {
        if (increments == 0) return Quaternion.Normalize(Quaternion.Slerp(start, end, easedFraction));
        var delta = Quaternion.Inverse(start) * end;
        var from = start;
        for (int i = 0; i < increments; i++) from *= delta;
        return Quaternion.Normalize(Quaternion.Slerp(from, from * delta, easedFraction));
    }
}

/// <summary>How a rotation tween reaches its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° on an axis).</summary>
    Fast = 0,
    /// <summary>Interpolates the Euler angles themselves, so 360 turns a full circle.</summary>
    FastBeyond360 = 1,
    /// <summary>Adds the angles as a turn about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>Adds the angles as a turn about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>Turns a rotation to Euler angles in one of the <see cref="RotateMode"/>s.</summary>
public sealed class EulerRotationTween : Tween
{
    readonly Func<Quaternion> _getter;
    readonly Action<Quaternion> _setter;
    readonly Vector3 _euler;
    readonly RotateMode _mode;
    Quaternion _startRotation, _endRotation;
    Vector3 _startEuler, _changeEuler;

    internal EulerRotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, float duration, RotateMode mode)
    {
        _getter = getter;
        _setter = setter;
        _euler = euler;
        _mode = mode;
        Duration = MathF.Max(0f, duration);
    }

    public RotateMode Mode => _mode;

    protected override void Startup()
    {
        _startRotation = _getter();
        _startEuler = MathUtil.ToEuler(_startRotation);
        switch (_mode)
        {
            case RotateMode.Fast:
                _endRotation = IsRelative ? _startRotation * MathUtil.Euler(_euler) : MathUtil.Euler(_euler);
                break;
            case RotateMode.FastBeyond360:
                _changeEuler = IsRelative ? _euler : _euler - _startEuler;
                break;
            default:
                _changeEuler = _euler;
                break;
        }
    }

    protected override void Apply(float easedFraction, int increments, bool backwards)
    {
        float k = increments + easedFraction;
        switch (_mode)
        {
            case RotateMode.Fast:
                _setter(QuaternionTween.SlerpLoop(_startRotation, _endRotation, easedFraction, increments));
                break;
            case RotateMode.FastBeyond360:
                _setter(MathUtil.Euler(_startEuler + _changeEuler * k));
                break;
            case RotateMode.WorldAxisAdd:
                _setter(Quaternion.Normalize(MathUtil.Euler(_changeEuler * k) * _startRotation));
                break;
            default:
                _setter(Quaternion.Normalize(_startRotation * MathUtil.Euler(_changeEuler * k)));
                break;
        }
    }
}

/// <summary>Runs nothing but time: delayed calls and waits.</summary>
public sealed class CallbackTween : Tween
{
    internal CallbackTween(float duration) { Duration = MathF.Max(0f, duration); }
    protected override void Startup() { }
    protected override void Apply(float easedFraction, int increments, bool backwards) { }
}
