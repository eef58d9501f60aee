using Engine.UI;

namespace Engine;

public sealed partial class World
{
    UISystem? _ui;

    /// <summary>The canvases, pointer routing and focus of this world's UI (made when first used).</summary>
    public UISystem UI => _ui ??= new UISystem(this);

    internal UISystem? UIOrNull => _ui;
}
