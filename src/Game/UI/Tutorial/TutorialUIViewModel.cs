using System.Globalization;
using System.Numerics;
using Engine;
using Quillfen.UI;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.UI;

/// <summary>
/// The level whose tutorial the view shows, and where and how it shows it: screen points in pixels (origin
/// bottom-left, the depth in z) and the hint's turn.
/// </summary>
public class TutorialUIViewModel : IUIViewModel
{
    const string NoPointMessage = "No tutorial point for level";

    LevelExecutionData? _levelExecutionData;

    public event Action? OnShowLevelTutorialCallback;
    public event Action? OnHideLevelTutorialCallback;
    public event Action? OnTapInMultitapCallback;

    public LevelExecutionData? LevelExecutionData => _levelExecutionData;

    public void UpdateToLevel(LevelExecutionData levelExecutionData)
    {
        _levelExecutionData = levelExecutionData;
        OnShowLevelTutorialCallback?.Invoke();
    }

    public void HideCurrentLevelTutorial()
    {
        _levelExecutionData = null;
        OnHideLevelTutorialCallback?.Invoke();
    }

    public void UpdateToTapInMultitap() => OnTapInMultitapCallback?.Invoke();

    public TutorialData? TutorialData => _levelExecutionData?.LevelSettings?.TutorialData;

    /// <summary>The tutorial data's own type when it overrides the level's, else the level's; None without a level.</summary>
    public LevelInteractionType InteractionType
    {
        get
        {
            if (_levelExecutionData is null) return LevelInteractionType.None;
            var data = TutorialData;
            if (data is { OverrideInteractionType: true }) return data.InteractionType;
            return _levelExecutionData.LevelSettings?.InteractionType ?? LevelInteractionType.None;
        }
    }

    public Vector3 ActiveRootScreenPos => TryGetActiveRootScreenPos(out var position) ? position : Vector3.Zero;

    /// <summary>False (logged) when a pinned hint's point is missing from the level view: there is nowhere to show it.</summary>
    public bool TryGetActiveRootScreenPos(out Vector3 position)
    {
        var data = TutorialData;
        if (data is null) { position = Vector3.Zero; return true; }
        if (data.PositionType != TutorialPositionType.PinnedToTransform)
        {
            position = new Vector3(data.ScreenPosition, 0f);
            return true;
        }
        return TryGetPointOnScreen(data, data.PointId, NoPointMessage, out position);
    }

    public Vector3 StartPointTutorial => TryGetStartPointTutorial(out var position) ? position : Vector3.Zero;

    public bool TryGetStartPointTutorial(out Vector3 position) => TryGetCustomPoint(start: true, out position);

    public Vector3 EndPointTutorial => TryGetEndPointTutorial(out var position) ? position : Vector3.Zero;

    public bool TryGetEndPointTutorial(out Vector3 position) => TryGetCustomPoint(start: false, out position);

    bool TryGetCustomPoint(bool start, out Vector3 position)
    {
        var data = TutorialData;
        if (data is null) { position = Vector3.Zero; return true; }
        if (data.PositionType != TutorialPositionType.CustomPoints) { position = new Vector3(data.ScreenPosition, 0f); return true; }
        // A missing start point names the level; a missing end point does not.
        string message = start ? string.Format(CultureInfo.InvariantCulture, NoPointMessage + " {0}", _levelExecutionData?.LevelSettings?.Name) : NoPointMessage;
        return TryGetPointOnScreen(data, start ? data.StartPoint : data.EndPoint, message, out position);
    }

    /// <summary>A drag hint's turn by its direction code; the other hints are not turned.</summary>
    public Quaternion ActiveRootRotation
    {
        get
        {
            if (InteractionType != LevelInteractionType.Drag) return Quaternion.Identity;
            var code = TutorialData!.RotationCode;
            return code switch
            {
                // A half turn about the vertical axis mirrors the hint left to right.
                RotationCode.Right => MathUtil.Euler(180f, 0f, 180f),
                RotationCode.Left => Quaternion.Identity,
                RotationCode.Bottom => MathUtil.Euler(0f, 0f, 90f),
                RotationCode.Top => MathUtil.Euler(0f, 0f, 270f),
                _ => throw new ArgumentOutOfRangeException(nameof(code), code, "unknown tutorial direction"),
            };
        }
    }

    bool TryGetPointOnScreen(TutorialData data, string pointId, string missingMessage, out Vector3 position)
    {
        position = Vector3.Zero;
        var view = _levelExecutionData?.LevelView;
        // Without a view or a camera there is no screen to map to; that is not the level data's fault.
        if (!view.IsAlive() || !view!.TryGetCamera(out var camera) || camera is null) return true;
        if (!view.TryGetReference<Transform>(pointId, out var point) || !point.IsAlive())
        {
            Log.Info(missingMessage);
            return false;
        }
        var screen = camera.WorldToScreenPoint(point!.Position);
        position = new Vector3(screen.X + data.ScreenOffset.X, screen.Y + data.ScreenOffset.Y, screen.Z);
        return true;
    }
}
