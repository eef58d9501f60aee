using Engine;

namespace VuvIrer.Level;

/// <summary>A level's background gradient; the level loop writes the colours into the background material.</summary>
public class BackgroundSettings : SettingsAsset
{
    public const string MenuPath = "VuvIrer/BackgroundSettings";

    /// <summary>What the designer matches the colours against; not read at run time.</summary>
    public Texture2D? ReferenceTexture;
    public Color ColorTop = new(0f, 0f, 0f, 0f);
    public Color ColorBottom = new(0f, 0f, 0f, 0f);
}
