using Engine;

namespace Quillfen.Rendering;

/// <summary>
/// Render feature that outlines the objects on its layers: while active it adds its pass to every camera's frame;
/// inactive it adds nothing and costs nothing.
/// </summary>
[Serializable]
public class ScreenSpaceOutlines : RenderFeature
{
    /// <summary>The earliest point a pass of this feature may run: after the depth pre-passes.</summary>
    public const int EarliestEvent = 150;

    public int renderPassEvent = 350;
    public int outlinesLayerMask;
    public ScreenSpaceOutlineSettings outlineSettings = new();

    [NonSerialized] ScreenSpaceOutlinePass? screenSpaceOutlinePass;

    /// <summary>The pass in use, or none before creation.</summary>
    public ScreenSpaceOutlinePass? Pass => screenSpaceOutlinePass;

    public override void Create()
    {
        if (renderPassEvent < EarliestEvent) renderPassEvent = EarliestEvent;
        screenSpaceOutlinePass?.Release();
        screenSpaceOutlinePass = new ScreenSpaceOutlinePass(renderPassEvent, outlinesLayerMask, outlineSettings);
    }

    public override void AddPasses(RenderPassQueue queue, Camera camera)
    {
        if (screenSpaceOutlinePass?.FullScreenPass is { } pass) queue.Enqueue(pass);
    }

    public override void Dispose()
    {
        screenSpaceOutlinePass?.Release();
        screenSpaceOutlinePass = null;
    }

    /// <summary>Takes the new settings and rebuilds the pass, which reads them once.</summary>
    public void UpdateOutlineSettings(ScreenSpaceOutlineSettings newSettings)
    {
        ArgumentNullException.ThrowIfNull(newSettings);
        outlineSettings = newSettings;
        screenSpaceOutlinePass?.Release();
        screenSpaceOutlinePass = new ScreenSpaceOutlinePass(renderPassEvent, outlinesLayerMask, newSettings);
    }
}

/// <summary>
/// The outline pass: view-space normals of the outlined layers into a target sharing the scene's depth, then a
/// full-screen copy of the frame through the outline shader, which draws the outline colour where a Roberts-cross
/// test on depth or normals finds an edge.
/// </summary>
public sealed class ScreenSpaceOutlinePass
{
    public const string OutlineShader = "Hidden/Outlines";
    public const string NormalsShader = "Hidden/ViewSpaceNormals";
    public const string NormalsTexture = "_SceneViewSpaceNormals";

    readonly Material screenSpaceOutlineMaterial;
    readonly ScreenSpaceOutlineSettings settings;
    readonly Material normalsMaterial;
    readonly NormalsPrepass normals;
    FullScreenPass? pass;

    public ScreenSpaceOutlinePass(int renderPassEvent, int layerMask, ScreenSpaceOutlineSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        screenSpaceOutlineMaterial = new Material(OutlineShader) { Name = "ScreenSpaceOutlines" };
        // Read once: later edits of the settings object reach the shader only through a new pass.
        screenSpaceOutlineMaterial.SetColor("_OutlineColor", settings.outlineColor);
        screenSpaceOutlineMaterial.SetFloat("_OutlineScale", settings.outlineScale);
        screenSpaceOutlineMaterial.SetFloat("_DepthThreshold", settings.depthThreshold);
        screenSpaceOutlineMaterial.SetFloat("_RobertsCrossMultiplier", settings.robertsCrossMultiplier);
        screenSpaceOutlineMaterial.SetFloat("_NormalThreshold", settings.normalThreshold);
        screenSpaceOutlineMaterial.SetFloat("_SteepAngleThreshold", settings.steepAngleThreshold);
        screenSpaceOutlineMaterial.SetFloat("_SteepAngleMultiplier", settings.steepAngleMultiplier);
        normalsMaterial = new Material(NormalsShader) { Name = "ViewSpaceNormals" };
        normals = new NormalsPrepass(normalsMaterial, layerMask) { Background = settings.backgroundColor, TextureName = NormalsTexture };
        pass = new FullScreenPass(screenSpaceOutlineMaterial) { Order = renderPassEvent, Normals = normals, NormalsReach = TapReach(settings) };
    }

    /// <summary>
    /// How far the outline shader's taps reach, in pixels, when it leaves pixels without coverage nearby as they are:
    /// with a background of no coverage (zero alpha); none otherwise, for the pass runs everywhere then.
    /// </summary>
    static int? TapReach(ScreenSpaceOutlineSettings settings)
    {
        float scale = MathF.Abs(settings.outlineScale);
        if (settings.backgroundColor.A > 0f || !float.IsFinite(scale) || scale > 256f) return null;
        return (int)MathF.Ceiling(scale * 0.5f) + 1;
    }

    public ScreenSpaceOutlineSettings Settings => settings;
    public int LayerMask => normals.LayerMask;
    public int RenderPassEvent => pass?.Order ?? 0;
    public Material OutlineMaterial => screenSpaceOutlineMaterial;

    /// <summary>The frame's pass, or none once released.</summary>
    public FullScreenPass? FullScreenPass => pass;

    public void Release()
    {
        if (pass is null) return;
        pass = null;
        EngineObject.DestroyImmediate(screenSpaceOutlineMaterial);
        EngineObject.DestroyImmediate(normalsMaterial);
    }
}
