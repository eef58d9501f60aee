using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.UI;
using Quillfen.Utility;

namespace VuvIrer.UI;

/// <summary>What a strength set piece holds of the scale: start the indicator, stop it and read the zone number.</summary>
public class DynanometerScaleUIViewModel : IUIViewModel
{
    public Action? StartIndicator;
    public Func<int>? StopIndicator;
    /// <summary>When set before the opening, the gauge is moved to its x and y.</summary>
    public Vector3? OverridenScreenPosition;
}

/// <summary>
/// A vertical gauge whose indicator runs between two markers until stopped; the number of the zone under it is the
/// strength of the hit. The indicator and the markers share one parent, since the motion compares anchored positions.
/// </summary>
public class DynanometerScaleUIView : UIView<DynanometerScaleUIViewModel>
{
    const float TurnDistance = 0.1f;

    [SerializeField] internal RectTransform? _root = null;
    [SerializeField] internal RectTransform? _indicatorRectTransform = null;
    [SerializeField] internal RectTransform? _bottomPos = null;
    [SerializeField] internal RectTransform? _topPos = null;
    [SerializeField] internal float _moveIndicatorSpeed = 1f;
    [SerializeField] internal SerializableDictionary<RectTransform, int> _numbersZones = new();

    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    // The indicator moves every frame for as long as the scale is open: one reusable wait keeps those frames at 0 B.
    [NonSerialized] FrameLoop? _frames;
    [NonSerialized] bool _isMovingUp = true;

    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        if (DerivedModel is { } model)
        {
            model.StartIndicator += OnStartIndicator;
            model.StopIndicator += OnStopIndicator;
            if (model.OverridenScreenPosition is { } p && _root.IsAlive()) _root!.AnchoredPosition = new Vector2(p.X, p.Y);
        }
        ReplaceSource(CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, Application.ExitCancellationToken));
        return Task.CompletedTask;
    }

    protected override Task OnCloseAsync(CancellationToken cancellationToken)
    {
        if (DerivedModel is { } model)
        {
            model.StartIndicator -= OnStartIndicator;
            model.StopIndicator -= OnStopIndicator;
        }
        ReplaceSource(null);
        return Task.CompletedTask;
    }

    public override void OnDestroy()
    {
        ReplaceSource(null);
        base.OnDestroy();
    }

    /// <summary>Starts the indicator from where it stands; a motion still running is stopped first, so one loop runs.</summary>
    public void OnStartIndicator()
    {
        var source = new CancellationTokenSource();
        ReplaceSource(source);
        MoveIndicatorAsync(source.Token).Forget();
    }

    /// <summary>Stops the indicator and gives the number of the zone under it, 0 outside every zone.</summary>
    public int OnStopIndicator()
    {
        ReplaceSource(new CancellationTokenSource());
        return ZoneUnderIndicator();
    }

    void ReplaceSource(CancellationTokenSource? next)
    {
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
        _cancellationTokenSource = next;
    }

    internal async Task MoveIndicatorAsync(CancellationToken token)
    {
        if (!_bottomPos.IsAlive() || !_topPos.IsAlive()) return;
        // The markers are read once: the run follows where they stood at its start.
        var bottom = _bottomPos!.AnchoredPosition;
        var top = _topPos!.AnchoredPosition;
        while (!token.IsCancellationRequested && _indicatorRectTransform.IsAlive())
        {
            float step = _moveIndicatorSpeed * Time.DeltaTime;
            var target = _isMovingUp ? top : bottom;
            var position = MoveTowards(_indicatorRectTransform!.AnchoredPosition, target, step);
            _indicatorRectTransform.AnchoredPosition = position;
            if (Vector2.Distance(position, target) < TurnDistance) _isMovingUp = !_isMovingUp;
            try { await (_frames ??= new FrameLoop()).NextFrame(token); }
            catch (OperationCanceledException) { return; }
        }
    }

    static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxStep)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance == 0f || distance <= maxStep) return target;
        return current + delta / distance * maxStep;
    }

    /// <summary>The zone under the moving indicator, read without stopping it, and the highest zone number.</summary>
    internal int CurrentZone => ZoneUnderIndicator();
    internal int TopZone
    {
        get
        {
            int top = 0;
            if (_numbersZones is not null)
                foreach (var number in _numbersZones.Values) top = Math.Max(top, number);
            return top;
        }
    }

    int ZoneUnderIndicator()
    {
        if (!_indicatorRectTransform.IsAlive() || _numbersZones is null) return 0;
        float y = _indicatorRectTransform!.Position.Y;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var (zone, number) in _numbersZones)
        {
            if (!zone.IsAlive()) continue;
            zone.GetWorldCorners(corners);
            // Lower-left and upper-right corners: only heights count.
            if (corners[0].Y < y && y < corners[2].Y) return number;
        }
        return 0;
    }
}
