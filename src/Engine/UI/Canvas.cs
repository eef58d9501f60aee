using System.Numerics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize = 0,
    /// <summary>The canvas is scaled so that the reference resolution fits the screen, blending width and height.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// A screen-space canvas: the root of a tree of rect transforms drawn over the scene. A canvas whose rect transform
/// has no rect-transform parent is a root canvas and covers the screen; one nested under another canvas's tree is
/// laid out and drawn as part of it. Root canvases draw in ascending <see cref="SortingOrder"/>, equal orders in the
/// order they were enabled; within a canvas, objects draw in hierarchy order. Keep one across scene loads with
/// <see cref="EngineObject.DontDestroyOnLoad"/>.
/// </summary>
[ContentTypeId("Engine.Canvas")]
public sealed class Canvas : Behaviour
{
    [SerializeField] int _sortingOrder;
    [SerializeField] CanvasScaleMode _scaleMode;
    [SerializeField] float _scaleFactor = 1f;
    [SerializeField] Vector2 _referenceResolution = new(1080f, 1920f);
    [SerializeField] float _matchWidthOrHeight = 0.5f;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; Relayout(); } }
    /// <summary>Screen pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Relayout(); } }
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Relayout(); } }
    /// <summary>0 scales with the screen width, 1 with its height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Mathf.Clamp01(value); Relayout(); } }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas on '{Name}' needs a RectTransform (create it with typeof(RectTransform))");

    /// <summary>True for a canvas that covers the screen rather than sitting inside another canvas.</summary>
    public bool IsRootCanvas => Transform.Parent is not Engine.UI.RectTransform;

    /// <summary>Screen pixels per canvas unit, for the current screen size.</summary>
    public float EffectiveScale
    {
        get
        {
            if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor > 0f ? _scaleFactor : 1f;
            var screen = World.UI.ScreenSize;
            if (_referenceResolution.X <= 0f || _referenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
            float logW = MathF.Log2(screen.X / _referenceResolution.X);
            float logH = MathF.Log2(screen.Y / _referenceResolution.Y);
            return MathF.Pow(2f, logW + (logH - logW) * _matchWidthOrHeight);
        }
    }

    World World => GameObject.World;

    public override void OnEnable()
    {
        RectTransform.DrivingCanvas = this;
        World.UI.AddCanvas(this);
        Relayout();
    }

    public override void OnDisable()
    {
        World.UIOrNull?.RemoveCanvas(this);
        if (Transform is Engine.UI.RectTransform rt && rt.DrivingCanvas == this) rt.DrivingCanvas = null;
    }

    internal void ApplyRootLayout(RectTransform rt)
    {
        var screen = World.UI.ScreenSize;
        float scale = EffectiveScale;
        var size = screen / scale;
        var pivot = rt.Pivot;
        rt.SetRootLayout(size, new Vector3(pivot * screen, 0f), scale);
    }

    void Relayout()
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rt) return;
        rt.LayoutTree();
    }
}
