using System.Globalization;
using Engine;
using Engine.Splines;

namespace VuvIrer.Utility;

/// <summary>Moves a target along a spline by a progress from 0 to 1, once or in a per-frame loop at a fixed speed.</summary>
public class SplineProcessor
{
    readonly SplineComputer _splineComputer;
    readonly Transform _target;
    readonly bool _applyRotation;
    readonly SplineDirection _direction;
    readonly SplinePoint[] _splinePoints;
    float _progress;

    /// <summary>Raised with the new progress after every loop step.</summary>
    public event Action<float>? OnUpdateProgress;

    /// <summary>Progress units per second.</summary>
    public float Speed { get; set; }

    public SplineProcessor(SplineComputer splineComputer, Transform target, SplineDirection direction, bool applyRotation, float speed)
    {
        _splineComputer = splineComputer ?? throw new ArgumentNullException(nameof(splineComputer));
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _direction = direction;
        _applyRotation = applyRotation;
        Speed = speed;
        _splinePoints = splineComputer.GetPoints(SplineSpace.World);
    }

    public bool IsForward => _direction == SplineDirection.Forward;

    public float Progress => _progress;

    public void EvaluateProgress(float progress)
    {
        _progress = progress;
        Place();
    }

    /// <summary>
    /// Each update step: place the target, advance the progress by the speed and raise the progress event; ends
    /// once the progress reaches the end, normally when the token was cancelled or the target is gone before a
    /// step, and as cancelled when the token is cancelled while waiting for the next frame.
    /// </summary>
    public async Task ProcessAsync(CancellationToken token)
    {
        while (true)
        {
            if (token.IsCancellationRequested || !_target.IsAlive()) return;
            Place();
            float step = Speed * Time.DeltaTime;
            _progress += IsForward ? step : -step;
            OnUpdateProgress?.Invoke(_progress);
            if (IsForward ? _progress >= 1f : _progress <= 0f) return;
            await Wait.NextFrame(token);
        }
    }

    void Place()
    {
        if (!_splineComputer.IsAlive() || !_target.IsAlive()) return;
        var sample = _splineComputer.Evaluate(_progress);
        _target.Position = sample.Position;
        int nearest = NearestPoint(_progress);
        if (nearest < 0 || !_applyRotation) return;
        var normal = _splinePoints[nearest].Normal;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "currentPoint.normal {0}", normal));
        _target.Rotation = MathUtil.LookRotation(sample.Forward, normal);
    }

    /// <summary>The control point i whose i / (n − 1) is closest to the progress; the lower index wins a tie.</summary>
    internal int NearestPoint(float progress)
    {
        int n = _splinePoints.Length;
        if (n == 0) return -1;
        if (n == 1) return 0;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(i / (float)(n - 1) - progress);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
