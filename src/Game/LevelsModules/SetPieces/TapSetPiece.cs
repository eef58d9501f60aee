using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>What the tap set pieces share: the press subscription and the report of an acted-on hit.</summary>
internal static class TapSetPiece
{
    public static void Listen(IInputCoreSystem? input, ref Action<Vector2>? handler, Action<Vector2> onPress)
    {
        if (input is null) return;
        handler ??= onPress;
        // A second start without a release must not hear every press twice.
        input.OnScreenInputStart -= handler;
        input.OnScreenInputStart += handler;
    }

    public static void Stop(IInputCoreSystem? input, Action<Vector2>? handler)
    {
        if (input is not null && handler is not null) input.OnScreenInputStart -= handler;
    }

    /// <summary>Records the hit as an interaction of the running level, when one runs.</summary>
    public static void Report(ILevelExecutionCoreSystem? levels, RaycastHit hit) =>
        levels?.ExecutionData.CurrentValue?.HandleInteraction(hit);

    public static Vector3 Direction(Vector3 from, Vector3 to) => CollisionForceCoreSystemExtensions.DirectionAway(from, to);
}
