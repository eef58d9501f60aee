using Engine;
using Quillfen.UI;

namespace VuvIrer.UI;

/// <summary>Key of the speed overlay in the UI service.</summary>
public class SpeedEffectUIViewModel : IUIViewModel { }

/// <summary>A full-screen overlay opened and closed by a level action; its look is all template content.</summary>
public class SpeedEffectUIView : UIView<SpeedEffectUIViewModel>
{
    [SerializeField] internal Material? _material = null;
}
