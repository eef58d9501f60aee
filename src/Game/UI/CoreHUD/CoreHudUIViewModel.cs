using Quillfen.UI;

namespace VuvIrer.UI;

/// <summary>The HUD's model: what its two buttons do, chosen by whoever opens it.</summary>
public class CoreHudUIViewModel : IUIViewModel
{
    public readonly Action? OnClickRestart;
    public readonly Action? OnClickSettings;

    public CoreHudUIViewModel(Action? onClickRestart, Action? onClickSettings)
    {
        OnClickRestart = onClickRestart;
        OnClickSettings = onClickSettings;
    }
}
