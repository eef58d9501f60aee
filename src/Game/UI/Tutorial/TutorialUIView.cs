using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quillfen.UI;
using Quillfen.Utility;
using VuvIrer.Level;

namespace VuvIrer.UI;

/// <summary>
/// The tutorial hand over the running level: a pulsing tap, a stretching drag arrow or a chain of taps, shown for
/// the level its model holds and hidden between levels. It stays open for the whole run.
/// </summary>
public class TutorialUIView : UIView<TutorialUIViewModel>
{
    const float PressScale = 0.7f, PressDuration = 0.2f, GrowDuration = 0.25f, SettleDuration = 0.15f, FadeDuration = 3f;
    const float MarkStagger = 0.15f, MarkFadeDuration = 0.5f, MarkPopScale = 1.2f;

    static readonly Vector3 TapStartScale = Vector3.Zero, TapScaleUp = new(1.2f), TapScaleDown = new(0.8f);
    static readonly Vector3 DragStartScale = new(0f, 1f, 1f), DragScaleUp = new(1.2f, 1f, 1f), DragScaleDown = Vector3.One;

    [SerializeField] internal SerializableDictionary<LevelInteractionType, TutorialInteractionView> _interactionTypesViews = new();

    [NonSerialized] RectTransform? _activeRoot;
    [NonSerialized] TutorialInteractionView? _activeView;
    [NonSerialized] Sequence? _sequence;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] int _multitapStep;

    /// <summary>The root of the hint shown, or none while hidden.</summary>
    public RectTransform? ActiveRoot => _activeRoot;

    /// <summary>The running animation, for observers.</summary>
    public Sequence? CurrentSequence => _sequence;

    protected override Task OnOpenAsync(CancellationToken cancellationToken)
    {
        ReplaceToken();
        if (DerivedModel is { } model)
        {
            model.OnShowLevelTutorialCallback += OnShowLevelTutorial;
            model.OnHideLevelTutorialCallback += OnHideLevelTutorial;
            model.OnTapInMultitapCallback += OnTapInMultitap;
        }
        KillSequence();
        return Task.CompletedTask;
    }

    protected override Task OnCloseAsync(CancellationToken cancellationToken)
    {
        Unsubscribe();
        KillSequence();
        CancelToken();
        return Task.CompletedTask;
    }

    public override void OnDestroy()
    {
        // Destroyed without a close (the canvas went): the model must not call into a dead view.
        Unsubscribe();
        KillSequence();
        CancelToken();
        base.OnDestroy();
    }

    void Unsubscribe()
    {
        if (DerivedModel is not { } model) return;
        model.OnShowLevelTutorialCallback -= OnShowLevelTutorial;
        model.OnHideLevelTutorialCallback -= OnHideLevelTutorial;
        model.OnTapInMultitapCallback -= OnTapInMultitap;
    }

    void OnShowLevelTutorial()
    {
        KillSequence();
        CancelToken();
        var model = DerivedModel;
        if (model is null) return;
        var type = model.InteractionType;
        TutorialInteractionView? match = null;
        foreach (var (entryType, view) in _interactionTypesViews)
        {
            if (!view.IsAlive()) continue;
            bool isMatch = entryType == type && match is null;
            view.GameObject.SetActive(isMatch);
            if (isMatch) match = view;
        }
        if (match is null) return;

        _activeRoot = match.Root;
        _activeView = match;
        // A hint first shown now has never been laid out: a screen position written before its layout would move.
        _activeRoot.EnsureLayout();
        _multitapStep = 0;
        switch (type)
        {
            case LevelInteractionType.Tap:
                if (!model.TryGetActiveRootScreenPos(out var point)) { HideActive(); return; }
                _activeRoot.Position = point with { Z = 0f };
                _activeRoot.Rotation = model.ActiveRootRotation;
                StartAnimationLoop(match, TapStartScale, TapScaleUp, TapScaleDown, FadeDuration, model.TutorialData!.RepeatTutorial);
                break;
            case LevelInteractionType.Drag:
                if (!model.TryGetStartPointTutorial(out var start) || !model.TryGetEndPointTutorial(out var end)) { HideActive(); return; }
                RotatePreview(start, end);
                StartAnimationLoop(match, DragStartScale, DragScaleUp, DragScaleDown, FadeDuration, model.TutorialData!.RepeatTutorial);
                break;
            case LevelInteractionType.Multitap:
                StartAnimationMultiTap(match);
                break;
        }
    }

    // The template draws the drag hint pointing left, so it turns by the direction plus a half turn.
    void RotatePreview(Vector3 start, Vector3 end)
    {
        _activeRoot!.Position = start with { Z = 0f };
        float angle = MathF.Atan2(end.Y - start.Y, end.X - start.X) * (180f / MathF.PI);
        _activeRoot.Rotation = MathUtil.Euler(0f, 0f, angle + 180f);
    }

    void OnHideLevelTutorial()
    {
        if (_activeRoot is null) return;
        HideActive();
    }

    void HideActive()
    {
        if (_activeRoot.IsAlive()) _activeRoot!.GameObject.SetActive(false);
        _activeRoot = null;
        _activeView = null;
        KillSequence();
        CancelToken();
    }

    // Each tap of a multi-tap level moves the chain on by one mark, back to the first after the last.
    void OnTapInMultitap()
    {
        if (_activeView is not { } view || DerivedModel?.InteractionType != LevelInteractionType.Multitap) return;
        int count = view.AdditionalResources.Count;
        _multitapStep = count == 0 ? 0 : (_multitapStep + 1) % count;
        StartAnimationMultiTap(view);
    }

    // One endless sequence with the repeat delay as its tail: a restarting loop rewinds every child to the values it
    // started from, so repeats build nothing new while the hint stays up.
    void StartAnimationLoop(TutorialInteractionView view, Vector3 startScale, Vector3 scaleUp, Vector3 scaleDown, float fadeDuration, float repeatDelay)
    {
        KillSequence();
        var sequence = Tweens.Sequence();
        sequence.Append(view.Root.TweenScale(PressScale, PressDuration).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo));
        if (view.Preview is { } preview)
        {
            preview.Transform.LocalScale = startScale;
            sequence.Append(preview.Transform.TweenScale(scaleUp, GrowDuration));
            sequence.Append(preview.Transform.TweenScale(scaleDown, SettleDuration));
            // The mark fades as one: its own image, opaque white, and the pieces drawn below it in their own colours.
            var images = view.PreviewImages;
            for (int i = 0; i < images.Count; i++)
            {
                if (!images[i].IsAlive()) continue;
                var c = images[i].Color;
                images[i].Color = images[i] == preview ? Color.White : new Color(c.R, c.G, c.B, 1f);
                if (i == 0) sequence.Append(images[i].TweenFade(0f, fadeDuration));
                else sequence.Join(images[i].TweenFade(0f, fadeDuration));
            }
        }
        sequence.AppendInterval(repeatDelay).SetLoops(-1);
        _sequence = sequence;
    }

    void StartAnimationMultiTap(TutorialInteractionView view)
    {
        KillSequence();
        var sequence = Tweens.Sequence();
        var marks = view.AdditionalResources;
        int shown = 0;
        for (int i = 0; i < marks.Count; i++)
        {
            var mark = marks[i];
            if (!mark.IsAlive()) continue;
            mark.Transform.LocalScale = Vector3.Zero;
            mark.Color = Color.White;
            // Marks the player has tapped past stay hidden until the chain starts over.
            if (i < _multitapStep) continue;
            float t = MarkStagger * shown++;
            sequence.Insert(t, mark.Transform.TweenScale(MarkPopScale, GrowDuration));
            sequence.Insert(t + GrowDuration, mark.Transform.TweenScale(1f, SettleDuration));
            sequence.Insert(t + GrowDuration, mark.TweenFade(0f, MarkFadeDuration));
        }
        sequence.AppendInterval(DerivedModel?.TutorialData?.RepeatTutorial ?? 0f).SetLoops(-1);
        _sequence = sequence;
    }

    CancellationToken ReplaceToken()
    {
        CancelToken();
        _cancellationTokenSource = new CancellationTokenSource();
        return _cancellationTokenSource.Token;
    }

    void CancelToken() => TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);

    void KillSequence()
    {
        _sequence?.Kill();
        _sequence = null;
    }
}
