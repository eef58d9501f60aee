using System.Numerics;

namespace Engine.Tweening;

/// <summary>Makes tweens on the current world's tween runner, and kills them.</summary>
public static class Tweens
{
    /// <summary>What <see cref="Ease.Unset"/> means for a tween (sequences, shakes and punches use linear).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    static TweenRunner Runner => World.Current.Tweens;

    /// <summary>Registers a tween made by an extension of this library.</summary>
    public static T Play<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is null) Runner.Add(tween);
        return tween;
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Play(new ValueTween<float>(FloatMath.Instance, getter, setter, end, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Play(new ValueTween<Vector2>(Vector2Math.Instance, getter, setter, end, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Play(new ValueTween<Vector3>(Vector3Math.Instance, getter, setter, end, duration));

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Play(new ValueTween<Vector4>(Vector4Math.Instance, getter, setter, end, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Play(new ValueTween<Color>(ColorMath.Instance, getter, setter, end, duration));

    public static QuaternionTween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Play(new QuaternionTween(getter, setter, end, duration));

    /// <summary>A float tween from <paramref name="start"/> to <paramref name="end"/> that only writes.</summary>
    public static ValueTween<float> To(float start, float end, float duration, Action<float> setter) =>
        Play(new ValueTween<float>(FloatMath.Instance, null, setter, end, duration)).From(start);

    /// <summary>A new empty sequence, playing from the next tween phase.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, in the tween phase (never inside this call).</summary>
    public static CallbackTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new CallbackTween(delay) { IgnoreTimeScale = ignoreTimeScale };
        t.OnCompleteCallback = callback;
        return Play(t);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);
}

/// <summary>Chained settings of any tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }

    /// <summary>Seconds before the tween starts (and reads its start values).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.HasStarted || t.IsInSequence) Log.Current.Warning("A tween's delay must be set before it starts and before it joins a sequence");
        else t.Delay = MathF.Max(0f, seconds);
        return t;
    }

    /// <summary>Loop count (-1 without end; 0 and 1 play once) and how loops repeat.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : loops;
        t.LoopType = loopType;
        return t;
    }

    /// <summary>Runs on unscaled time when <paramref name="ignoreTimeScale"/> is set.</summary>
    public static T SetIgnoreTimeScale<T>(this T t, bool ignoreTimeScale = true) where T : Tween { t.IgnoreTimeScale = ignoreTimeScale; return t; }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t.HasStarted) Log.Current.Warning("A tween's relative flag must be set before it starts");
        else t.IsRelative = relative;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.OnStartCallback = callback; return t; }

    /// <summary>Called after every update of the value.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.OnUpdateCallback = callback; return t; }

    /// <summary>Called once when the tween reaches its end (also through Kill(true)).</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.OnCompleteCallback = callback; return t; }

    /// <summary>Called whenever the tween ends: killed, or completed (after OnComplete). Not when its target was destroyed.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.OnKillCallback = callback; return t; }
}
