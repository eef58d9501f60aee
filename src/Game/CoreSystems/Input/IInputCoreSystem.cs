using System.Numerics;
using Quillfen.CoreSystems;
using R3;

namespace VuvIrer.CoreSystems;

public enum InputMode
{
    InteractionWithObjects = 0,
}

/// <summary>The player's primary pointer as press, hold and release signals of the current frame.</summary>
public interface IInputCoreSystem : ICoreSystem
{
    ReactiveProperty<InputMode> InputModeProperty { get; }

    /// <summary>True while input is blocked: by an open popup or by a level action.</summary>
    ReactiveProperty<bool> BlockModeProperty { get; }

    event Action<Vector2>? OnScreenInputStart;
    event Action<Vector2>? OnScreenInputEnd;

    /// <summary>The pointer's screen position in pixels; readable at any time, also while blocked.</summary>
    Vector2 InputPosition { get; }

    bool IsInputStart { get; }
    bool IsInputEnd { get; }
    bool IsInputHold { get; }
}

public static class InputCoreSystemExtensions
{
    /// <summary>The world point under the pointer at depth <paramref name="z"/> in front of the camera.</summary>
    public static Vector3 InputWorldAtZ(this IInputCoreSystem inputCoreSystem, Engine.Camera camera, float z)
    {
        ArgumentNullException.ThrowIfNull(inputCoreSystem);
        ArgumentNullException.ThrowIfNull(camera);
        var p = inputCoreSystem.InputPosition;
        return camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, z));
    }
}
