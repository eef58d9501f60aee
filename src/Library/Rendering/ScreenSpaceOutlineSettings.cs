using Engine;

namespace Quillfen.Rendering;

/// <summary>How the screen-space outlines look and how their normals target is made.</summary>
[Serializable]
public class ScreenSpaceOutlineSettings
{
    public Color outlineColor = new(0f, 0f, 0f, 1f);
    public float outlineScale = 1f;
    public float depthThreshold = 1.5f;
    public float robertsCrossMultiplier = 100f;
    public float normalThreshold = 0.4f;
    public float steepAngleThreshold = 0.2f;
    public float steepAngleMultiplier = 25f;
    /// <summary>0: the pipeline's default 8-bit-per-channel colour format.</summary>
    public int colorFormat;
    public int depthBufferBits;
    /// <summary>0: point filtering.</summary>
    public int filterMode;
    public Color backgroundColor = new(0f, 0f, 0f, 0f);
    public int perObjectData;
    public bool enableDynamicBatching;
    public bool enableInstancing;
}

/// <summary>A stored outline look; the settings object is shared by reference with whoever it is handed to.</summary>
public sealed class ScreenSpaceOutlineSettingsSO : SettingsAsset
{
    [SerializeField] ScreenSpaceOutlineSettings _outlineSettings = new();

    public ScreenSpaceOutlineSettings OutlineSettings => _outlineSettings;
}
