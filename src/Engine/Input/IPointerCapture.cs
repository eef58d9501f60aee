using System.Numerics;

namespace Engine;

/// <summary>
/// Something drawn over the game (a full-screen ad, a consent form) that takes presses away from it. Asked on the
/// main thread at input sampling for every press; a captured press and its release go to the capture only.
/// </summary>
public interface IPointerCapture
{
    /// <summary>Whether a press at <paramref name="position"/> (screen pixels, origin bottom-left, as all input) is taken.</summary>
    bool Captures(Vector2 position);
    void PointerDown(Vector2 position);
    void PointerUp(Vector2 position);
}
