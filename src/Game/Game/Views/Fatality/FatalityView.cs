using Engine;
using Engine.Animation;
using Engine.Tweening;
using R3;
using VuvIrer.CoreSystems;

namespace VuvIrer.Game.View;

/// <summary>
/// The root of a finishing-move template: knows its camera and ragdoll points and plays its own timed sequence,
/// telling the fatality through three signals when the ragdoll dies, when the final title shows and when it is over.
/// Every timed step waits on the view's own token, so a destroyed view drops what is still pending.
/// </summary>
public abstract class FatalityView : Behaviour
{
    public static readonly int Bottom = Shader.PropertyToID("_Bottom");
    public static readonly int Top = Shader.PropertyToID("_Top");

    /// <summary>The trigger that sets every monster going.</summary>
    public const string ActionTrigger = "action";

    /// <summary>Randomness of every shake but the worm's own.</summary>
    protected const float DefaultShakeRandomness = 90f;

    [SerializeField] internal FatalityViewSettings? _viewSettings = null;
    [SerializeField] internal Transform? _cameraPoint = null;
    [SerializeField] internal List<Transform> _ragdollPoints = new();

    [NonSerialized] Tween? _runningShake;

    /// <summary>Raised with true when the ragdoll dies: the fatality takes it out of the level and hides it.</summary>
    public Subject<bool> OnRagdollKill { get; set; } = new();
    public Subject<Unit> OnFinalTitleShowed { get; set; } = new();
    public Subject<Unit> OnFatalityEnd { get; set; } = new();

    public Camera? Camera { get; private set; }
    public CancellationTokenSource? CancellationTokenSource { get; private set; }
    public RagdollRuntimeData? RagdollRuntimeData { get; private set; }
    public Light? Light { get; private set; }

    public FatalityViewSettings? ViewSettings => _viewSettings;

    /// <summary>The first ragdoll point, where the fatality puts its ragdoll; none when the template has none.</summary>
    public Transform? RagdollPoint => _ragdollPoints is { Count: > 0 } points ? points[0] : null;

    protected CancellationToken Token => CancellationTokenSource?.Token ?? new CancellationToken(true);

    public override void Awake()
    {
        OnRagdollKill = new Subject<bool>();
        OnFinalTitleShowed = new Subject<Unit>();
        OnFatalityEnd = new Subject<Unit>();
        CancellationTokenSource = new CancellationTokenSource();
    }

    public override void Start() => OnStart();

    public override void OnDestroy()
    {
        var source = CancellationTokenSource;
        CancellationTokenSource = null;
        source?.Cancel();
        source?.Dispose();
        // The camera belongs to the level: a shake still running goes back to its rest pose and stops here.
        if (_runningShake is { IsActive: true } shake) shake.Kill(complete: true);
        _runningShake = null;
        Destroy();
    }

    public void Initialize(RagdollRuntimeData? ragdollRuntimeData, Light? light)
    {
        RagdollRuntimeData = ragdollRuntimeData;
        Light = light;
        if (light.IsAlive() && _viewSettings is not null) light!.Transform.LocalEulerAngles = _viewSettings.LightRotation;
    }

    /// <summary>Puts the level camera at the camera point with the settings' turn (next tween update) and field of view (now).</summary>
    public void CameraSetStartPoint(Camera? camera)
    {
        Camera = camera;
        if (!camera.IsAlive()) return;
        var transform = camera!.Transform;
        if (_cameraPoint.IsAlive()) transform.TweenMove(_cameraPoint!.Position, 0f);
        if (_viewSettings is null) return;
        transform.TweenLocalRotate(_viewSettings.RotationCamera, 0f);
        camera.FieldOfView = _viewSettings.FieldOfViewCamera;
    }

    /// <summary>Tweens the background gradient to the settings' colours over a second.</summary>
    public void SetBackground()
    {
        if (_viewSettings is not { BackgroundMaterial: { } material, BackgroundSettings: { } colours }) return;
        Tweens.To(() => material.GetColor(Bottom), c => material.SetColor(Bottom, c), colours.ColorBottom, 1f).SetTarget(material);
        Tweens.To(() => material.GetColor(Top), c => material.SetColor(Top, c), colours.ColorTop, 1f).SetTarget(material);
    }

    /// <summary>Plays the finishing move; it runs on by itself.</summary>
    public virtual void StartAnimation() => PlayAsync(Token).Forget();

    protected abstract Task PlayAsync(CancellationToken token);

    protected virtual void OnStart() { }

    protected virtual void Destroy() { }

    /// <summary>Waits on the view's token; false when the view went away meanwhile.</summary>
    protected static async Task<bool> WaitAsync(float seconds, CancellationToken token)
    {
        try
        {
            await Wait.Seconds(seconds, token);
            return !token.IsCancellationRequested;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Runs the step after the delay unless the view went away meanwhile.</summary>
    protected void After(float seconds, Action step, CancellationToken token) => AfterAsync(seconds, step, token).Forget();

    static async Task AfterAsync(float seconds, Action step, CancellationToken token)
    {
        if (await WaitAsync(seconds, token)) step();
    }

    /// <summary>
    /// One position shake of the camera. A shake still running (the landing's beside the breath's) is finished
    /// first, so the camera never ends displaced by one shake reading another's pose.
    /// </summary>
    protected Tween? ShakeCamera(float duration, float strength, int vibrato, float randomness, Action? onComplete = null)
    {
        if (!Camera.IsAlive()) return null;
        var tween = CameraEffectsUtility.ShakePosition(Camera!, duration, strength, vibrato, randomness, fadeOut: true);
        if (onComplete is not null) tween.OnKill(onComplete);
        _runningShake = tween;
        return tween;
    }

    /// <summary>
    /// Shakes the camera every <paramref name="interval"/> seconds for <paramref name="duration"/> seconds, one shake
    /// at a time: a step that finds the last one still running starts none. A missing camera skips the shakes only.
    /// </summary>
    protected async Task<bool> ShakeLoopAsync(float duration, float strength, float interval, int vibrato, float randomness, CancellationToken token)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (Camera.IsAlive() && !IsShaking)
            {
                IsShaking = true;
                if (ShakeCamera(interval, strength, vibrato, randomness, () => IsShaking = false) is null) IsShaking = false;
            }
            if (!await WaitAsync(interval, token)) return false;
            // An interval of zero or less would never end the loop on its own.
            elapsed += interval > 0f ? interval : duration;
        }
        return true;
    }

    /// <summary>A shake tween is running.</summary>
    protected bool IsShaking { get; set; }

    /// <summary>Shows the monster and sets it going.</summary>
    protected static void StartMonster(Animator? monster)
    {
        if (!monster.IsAlive()) return;
        monster!.GameObject.SetActive(true);
        monster.SetTrigger(ActionTrigger);
    }

    protected void ShowFinalTitle() => OnFinalTitleShowed.OnNext(Unit.Default);

    /// <summary>The end of the dragon's and the xenomorph's sequences: the ragdoll dies, then the fatality ends.</summary>
    protected void KillRagdollAndEnd()
    {
        OnRagdollKill.OnNext(true);
        OnFatalityEnd.OnNext(Unit.Default);
    }

    protected static void SetActive(Component? component, bool active)
    {
        if (component.IsAlive()) component!.GameObject.SetActive(active);
    }
}
