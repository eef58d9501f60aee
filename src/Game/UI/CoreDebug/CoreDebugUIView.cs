/*
 * Lets a tester jump to a level by number and flip two cheat flags while the game runs. Construct
 * hands over the level and cheats systems and must come before OpenAsync, which copies the current
 * flags into the toggles and then attaches the handlers. From then on a click or toggle change
 * goes straight to those systems, and the view keeps no copy of the flags.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quillfen.UI;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.UI;

/// <summary>The tester's panel: jump to any level by its number and switch the two level-flow cheats.</summary>
public class CoreDebugUIView : UIView<CoreDebugUIViewModel>, IInjectable
{
    [SerializeField] internal InputField? _lvlInputField = null;
    [SerializeField] internal Button? _startLevelButton = null;
    [SerializeField] internal Toggle? _skipIntersToggle = null;
    [SerializeField] internal Toggle? _autoRestartToggle = null;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ICheatsCoreSystem? _cheatsCoreSystem;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, ICheatsCoreSystem cheatsCoreSystem)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _cheatsCoreSystem = cheatsCoreSystem;
    }

    public override Task OpenAsync(CancellationToken cancellationToken)
    {
        // Shown before the listeners exist, so showing the flags never writes them back.
        if (_cheatsCoreSystem is not null)
        {
            _skipIntersToggle?.SetIsOnWithoutNotify(_cheatsCoreSystem.SkipIntersOn);
            _autoRestartToggle?.SetIsOnWithoutNotify(_cheatsCoreSystem.AutoRestartOn);
        }
        _startLevelButton?.OnClick.AddListener(OnClickStartLevel);
        _skipIntersToggle?.OnValueChanged.AddListener(OnSkipIntersToggle);
        _autoRestartToggle?.OnValueChanged.AddListener(OnAutoRestartToggle);
        return base.OpenAsync(cancellationToken);
    }

    public override Task CloseAsync(CancellationToken cancellationToken)
    {
        // Left attached, these handlers would pile up with the ones the next OpenAsync adds.
        _skipIntersToggle?.OnValueChanged.RemoveListener(OnSkipIntersToggle);
        _autoRestartToggle?.OnValueChanged.RemoveListener(OnAutoRestartToggle);
        return base.CloseAsync(cancellationToken);
    }

    void OnClickStartLevel()
    {
        if (_lvlInputField is null || _levelExecutionCoreSystem is null) return;
        // Empty, non-numeric or overflowing text fails here and the click does nothing; "-3"
        // parses and is stopped by the range check.
        if (!int.TryParse(_lvlInputField.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return;
        // The tester types 1-based level numbers.
        if (number <= 0 || number > _levelExecutionCoreSystem.Levels.Length) return;
        // Sent only after the number has passed every check, so a bad entry leaves the running
        // level alone.
        MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData());
        // StartLevel takes a zero-based index: with 20 levels, typing 1 passes 0 and typing 20
        // passes 19.
        _levelExecutionCoreSystem.StartLevel(number - 1);
    }

    void OnSkipIntersToggle(bool isOn)
    {
        if (_cheatsCoreSystem is not null) _cheatsCoreSystem.SkipIntersOn = isOn;
    }

    void OnAutoRestartToggle(bool isOn)
    {
        if (_cheatsCoreSystem is not null) _cheatsCoreSystem.AutoRestartOn = isOn;
    }
}
