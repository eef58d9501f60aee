using System.Globalization;
using Engine;
using Engine.Tweening;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A car that drives from where it stands out to each point in turn and back, at a set speed, keeping its heading; it
/// sends a numbered level event at each point.
/// </summary>
[Serializable]
public class StartsUpCarAction : ILevelAction, IProvidersDependency, ILevelReleasable
{
    const string DefaultPointEventKeyFormat = "startsUpPoint{0}";

    [SerializeReference] ITransformProvider? _carProvider;
    [SerializeReference] ITransformProvider?[] _pointsProviders = Array.Empty<ITransformProvider?>();
    [SerializeField] float _speed;
    [SerializeField] Ease _forwardEase = Ease.Unset;
    [SerializeField] Ease _backEase = Ease.Unset;
    [SerializeField] bool _notReturnAfterArrive;
    [SerializeField] string _pointEventKeyFormat = DefaultPointEventKeyFormat;

    [NonSerialized] Sequence? _moveSequence;

    public StartsUpCarAction() { }

    public StartsUpCarAction(ITransformProvider car, ITransformProvider[] points, float speed, bool notReturnAfterArrive = false,
        string pointEventKeyFormat = DefaultPointEventKeyFormat)
    {
        _carProvider = car;
        _pointsProviders = points;
        _speed = speed;
        _notReturnAfterArrive = notReturnAfterArrive;
        _pointEventKeyFormat = pointEventKeyFormat;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _carProvider;
            if (_pointsProviders is null) yield break;
            foreach (var point in _pointsProviders) yield return point;
        }
    }

    public Sequence? MoveSequence => _moveSequence;

    public void Invoke(LevelExecutionData executionData)
    {
        // No finite leg duration exists without a positive speed: the level data is wrong, the car stays.
        if (!(_speed > 0f))
        {
            Log.Error("StartsUpCarAction: the speed must be above 0, it is " + _speed.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var car = _carProvider?.Component;
        if (!car.IsAlive()) return;
        // One drive at a time: a new start must not leave the old one pulling the car the other way.
        KillSequence();
        var start = car!.Position;
        var sequence = Tweens.Sequence();
        _moveSequence = sequence;
        var points = _pointsProviders ?? Array.Empty<ITransformProvider?>();
        for (int i = 0; i < points.Length; i++)
        {
            var point = points[i]?.Component;
            if (!point.IsAlive()) continue;
            var target = point!.Position;
            float duration = System.Numerics.Vector3.Distance(start, target) / _speed;
            var heading = car.Rotation;
            sequence.Append(car.TweenMove(target, duration).SetEase(_forwardEase));
            sequence.Join(car.TweenRotateQuaternion(heading, duration));
            string key = PointEventKey(i);
            sequence.AppendCallback(() => MessagesUtility.InvokeEvent(key));
            if (i == points.Length - 1 && _notReturnAfterArrive) continue;
            sequence.Append(car.TweenMove(start, duration).SetEase(_backEase));
            sequence.Join(car.TweenRotateQuaternion(heading, duration));
        }
    }

    public void Release() => KillSequence();

    void KillSequence()
    {
        if (_moveSequence is { IsActive: true } sequence) sequence.Kill();
        _moveSequence = null;
    }

    // A broken key format in level data must not stop the drive: it is reported and the default keys are used.
    string PointEventKey(int index)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, _pointEventKeyFormat ?? DefaultPointEventKeyFormat, index);
        }
        catch (FormatException)
        {
            Log.Error("StartsUpCarAction: the point event key format \"" + _pointEventKeyFormat + "\" is not valid; using \"" + DefaultPointEventKeyFormat + "\"");
            return string.Format(CultureInfo.InvariantCulture, DefaultPointEventKeyFormat, index);
        }
    }
}
