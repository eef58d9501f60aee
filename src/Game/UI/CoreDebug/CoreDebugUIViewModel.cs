using Quillfen.UI;

namespace VuvIrer.UI;

/// <summary>The debug panel's key in the UI service; it carries nothing.</summary>
public class CoreDebugUIViewModel : IUIViewModel { }
