using System.Numerics;

namespace Engine;

/// <summary>Physics of the current world: gravity, solver, layers, ignored pairs and raycasts.</summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -1;

    static PhysicsWorld W => World.Current.GetPhysicsWorld();

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static int DefaultSolverIterations { get => W.SolverIterations; set => W.SolverIterations = value; }

    public static int DefaultSolverVelocityIterations { get => W.SolverVelocityIterations; set => W.SolverVelocityIterations = value; }

    /// <summary>The layer matrix in force; assigning copies the given one (a project settings asset's, for example).</summary>
    public static LayerCollisionMatrix LayerCollisionMatrix
    {
        get => W.LayerCollisionMatrix;
        set => W.SetLayerCollisionMatrix(value);
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// The first collider on the segment from start to end. A segment shorter than 1e-6 (or with a non-finite end)
    /// hits nothing.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var delta = end - start;
        float length = delta.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            hit = default;
            return false;
        }
        return W.Raycast(start, delta / length, out hit, length, layerMask);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RaycastAll(origin, direction, maxDistance, layerMask);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask);

    /// <summary>Moves bodies to the transforms the game wrote since the last step (queries do this themselves).</summary>
    public static void SyncTransforms() => W.SyncForQuery();
}
