/*
 * Listens for screen presses between initialization and release and passes those that hit
 * something on the layer mask to the running level. A press must pass several checks in turn:
 * input mode, camera, level type and finally the raycast. Construct has to run before
 * initialization, since without an input system nothing is subscribed.
 */
using System.Numerics;
using Engine;
using Quillfen.CoreSystems;
using Quillfen.Services;
using VuvIrer.Level;

namespace VuvIrer.CoreSystems;

public interface ITapCoreSystem : ICoreSystem { }

/// <summary>In tap levels, a press on a tappable collider becomes an interaction of the running level.</summary>
[Serializable]
public class TapCoreSystem : Initializable, ITapCoreSystem
{
    [SerializeField] int _targetsLayerMask;

    IInputCoreSystem? _inputCoreSystem;
    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

    public TapCoreSystem() { }

    public TapCoreSystem(int targetsLayerMask) { _targetsLayerMask = targetsLayerMask; }

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_inputCoreSystem is not null) _inputCoreSystem.OnScreenInputStart += InputCoreSystem_OnScreenInputStart;
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        if (_inputCoreSystem is not null) _inputCoreSystem.OnScreenInputStart -= InputCoreSystem_OnScreenInputStart;
        base.OnRelease();
    }

    void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        if (_inputCoreSystem is null || _levelExecutionCoreSystem is null) return;
        // Presses made in another input mode are ignored before any camera or level is looked up.
        if (_inputCoreSystem.InputModeProperty.Value != InputMode.InteractionWithObjects) return;
        if (!_levelExecutionCoreSystem.TryGetCamera(out var camera)) return;
        var level = _levelExecutionCoreSystem.ExecutionData.CurrentValue;
        // The pattern also fails for a null level or null settings, so level is not null on the
        // next line.
        if (level?.LevelSettings is not { InteractionType: LevelInteractionType.Tap }) return;
        // The level files the interaction under the name of the hit collider's object.
        if (TapRay.TryCast(camera!, screenPosition, _targetsLayerMask, out var hit)) level.HandleInteraction(hit);
    }
}
