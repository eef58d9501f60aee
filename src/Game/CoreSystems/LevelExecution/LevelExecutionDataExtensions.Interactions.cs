/*
 * Turns a raycast hit, or a collider and a point, into the InteractionData that the level records,
 * leaving the overriding key null.
 */
using System.Numerics;
using Engine;

namespace VuvIrer.CoreSystems;

public static partial class LevelExecutionDataExtensions
{
    public static void HandleInteraction(this LevelExecutionData data, RaycastHit hit) =>
        data.HandleInteraction(new InteractionData(hit.Collider, hit.Point, null));

    public static void HandleInteraction(this LevelExecutionData data, Collider? collider, Vector3 point) =>
        data.HandleInteraction(new InteractionData(collider, point, null));
}
