using System.Numerics;
using Engine;

namespace VuvIrer.CoreSystems;

/// <summary>
/// The one way taps find what the finger is on: the running level's camera casts its ray through the screen point
/// with unlimited length against a layer mask and the nearest hit counts. Triggers count too.
/// </summary>
public static class TapRay
{
    /// <summary>False with an empty hit when no level runs, the level has no camera, or nothing on the mask is hit.</summary>
    public static bool TryCast(ILevelExecutionCoreSystem? levelExecutionCoreSystem, Vector2 screenPosition, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (levelExecutionCoreSystem is null || !levelExecutionCoreSystem.TryGetCamera(out var camera) || camera is null) return false;
        return TryCast(camera, screenPosition, layerMask, out hit);
    }

    public static bool TryCast(Camera camera, Vector2 screenPosition, int layerMask, out RaycastHit hit)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(new Vector3(screenPosition, 0f));
        return Physics.Raycast(ray, out hit, float.PositiveInfinity, layerMask) && hit.Collider is not null;
    }

    /// <summary>The finger's world point at the screen depth of <paramref name="reference"/> (its depth in front of the camera).</summary>
    public static Vector3 WorldAtScreenDepth(Camera camera, Vector2 screenPosition, Vector3 reference)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float depth = camera.WorldToScreenPoint(reference).Z;
        return camera.ScreenToWorldPoint(new Vector3(screenPosition, depth));
    }
}
