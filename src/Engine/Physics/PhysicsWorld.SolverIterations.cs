namespace Engine;

// The physics engine keeps one pair of solver counts per world, while bodies ask for their own: each step runs with
// the largest counts that any awake dynamic body asks for, and the world's own counts when none asks for more.
public sealed partial class PhysicsWorld
{
    int _solverIterations = 8;
    int _solverVelocityIterations = 4;

    /// <summary>The counts the last step ran with.</summary>
    public (int Solver, int Velocity) EffectiveSolverIterations => J.SolverIterations;

    void ApplySolverIterations()
    {
        int solver = _solverIterations;
        int velocity = _solverVelocityIterations;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.RequestedSolverIterations <= solver && rb.RequestedSolverVelocityIterations <= velocity) continue;
            if (rb.IsKinematic || rb.Body?.J is not { IsActive: true }) continue;
            solver = Math.Max(solver, rb.RequestedSolverIterations);
            velocity = Math.Max(velocity, rb.RequestedSolverVelocityIterations);
        }
        if (J.SolverIterations != (solver, velocity)) J.SolverIterations = (solver, velocity);
    }
}
