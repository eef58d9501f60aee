using Engine;
using Engine.UI;

namespace VuvIrer.UI;

/// <summary>
/// Tells the player, on the HUD, that their progress is not being kept: shown while the preference store's last save
/// failed (a read-only folder, a folder where the file should be), hidden once a save succeeds again.
/// </summary>
public class SaveProblemNoticeView : Behaviour
{
    const string Message = "Progress is not saved: cannot write {0}";

    [SerializeField] internal GameObject? _notice = null;
    [SerializeField] internal Text? _text = null;

    [NonSerialized] bool _shown;

    public override void Update()
    {
        var store = World.Current.Preferences;
        bool failing = store.SaveProblem is not null;
        if (failing == _shown) return;
        Show(failing);
        if (failing && _text.IsAlive()) _text!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, Message, store.FilePath);
    }

    void Show(bool shown)
    {
        _shown = shown;
        if (_notice.IsAlive()) _notice!.SetActive(shown);
    }
}
