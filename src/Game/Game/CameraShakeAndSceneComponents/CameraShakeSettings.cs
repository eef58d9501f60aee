using Engine;
using Engine.Tweening;

namespace Quillfen.Game;

/// <summary>One camera shake: strength, length, vibration and loops. A content asset.</summary>
public class CameraShakeSettings : SettingsAsset
{
    public const string MenuPath = "Quillfen/Settings/CameraShakeSettings";

    [SerializeField] float _baseStrength = 0.4f;
    [SerializeField] float _duration = 1f;
    [SerializeField] int _vibrato = 10;
    [SerializeField] int _randomness = 90;
    [SerializeField] Ease _ease = Ease.InOutQuad;
    [SerializeField] bool _fadeOut = true;
    [SerializeField] int _loopCount = 0;
    [SerializeField] LoopType _loopType = LoopType.Restart;

    /// <summary>Shake distance in world units, times the caller's multiplier.</summary>
    public float BaseStrength => _baseStrength;
    public float Duration => _duration;
    public int Vibrato => _vibrato;
    /// <summary>Degrees, 0 to 180.</summary>
    public int Randomness => _randomness;
    public Ease Ease => _ease;
    public bool FadeOut => _fadeOut;
    /// <summary>0 plays once; otherwise the loop count (-1 endless).</summary>
    public int LoopCount => _loopCount;
    public LoopType LoopType => _loopType;
}
