using Engine;
using Engine.UI;

namespace VuvIrer.UI;

/// <summary>One hint of the tutorial view: the hand, its animated mark and, for multi-tap, the chain of marks.</summary>
public class TutorialInteractionView : Behaviour
{
    [SerializeField] internal RectTransform? _hand = null;
    [SerializeField] internal Image? _preview = null;
    [SerializeField] internal List<Image> _additionalResources = new();

    public RectTransform? Hand => _hand;
    public Image? Preview => _preview;
    public IReadOnlyList<Image> AdditionalResources => _additionalResources ??= new();
    public RectTransform Root => (RectTransform)Transform;

    [NonSerialized] List<Image>? _previewImages;

    /// <summary>The preview's image and the images drawn below it (a ring or an arrow made of pieces), found once.</summary>
    public IReadOnlyList<Image> PreviewImages
    {
        get
        {
            if (_previewImages is null)
            {
                _previewImages = new List<Image>();
                if (_preview.IsAlive()) _previewImages.AddRange(_preview!.GetComponentsInChildren<Image>(includeInactive: true));
            }
            return _previewImages;
        }
    }
}
