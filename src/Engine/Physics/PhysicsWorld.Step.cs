/*
 * Advances the simulation by one fixed step, carrying poses between game transforms and engine
 * bodies. Step syncs structure first, since that can add or rebuild bodies and dirty the joints,
 * then runs PreStep per body, syncs joints and steps the engine. PreStep teleports moved bodies,
 * turns a kinematic body's transform change into velocity and applies queued forces; PostStep
 * writes awake dynamic poses back. Events go out last, once poses and pose versions are settled.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    // ---- the step ----------------------------------------------------------------------------------

    /// <summary>One fixed step: bodies follow their transforms and forces, the engine steps, transforms follow bodies, callbacks run.</summary>
    internal void Step(float dt)
    {
        // Written as a negation so that a NaN dt is refused along with zero and negative ones.
        if (_disposed || !(dt > 0f)) return;
        if (MathF.Abs(dt - _stepDelta) > 1e-7f)
        {
            _stepDelta = dt;
            foreach (var b in _bodies) b.ApplyDamping();
            MarkJointsDirtyAll();
        }
        SyncStructure();
        float inv = 1f / dt;
        // With the defaults, -9.81 × 0.02 / 3 is about -0.0654 m/s per substep, or -0.196 over the
        // step.
        var gravityPerSubstep = (JVector)(_gravity * (dt / J.SubstepCount));
        for (int i = 0; i < _bodies.Count; i++) PreStep(_bodies[i], dt, inv, gravityPerSubstep);
        SyncJoints();
        // Runs after PreStep, because that can wake bodies and only active ones have their
        // requests counted.
        ApplySolverIterations();
        _begun.Clear();
        SteppedMultiThreaded = _bodies.Count >= MultiThreadFromBodies;
        _finishedOnWorkers = false;
        if (!SteppedMultiThreaded) J.Step(dt, multiThread: false);
        else
        {
            // The engine's worker pool is one per process: worlds stepped side by side (tests) take turns on it.
            lock (ThreadedStepGate)
            {
                _finishOnWorkers = FinishThreadedStepOnWorkers;
                try { J.Step(dt, multiThread: true); }
                finally { _finishOnWorkers = false; }
            }
        }
        if (!_finishedOnWorkers)
        {
            for (int i = 0; i < _projectOrder.Count; i++) _projectOrder[i].Project(JointProjectionDistance);
            for (int i = 0; i < _bodies.Count; i++) PostStep(_bodies[i]);
        }
        // Recorded after the poses are written, so the step's own writes don't read as game moves
        // next time; a write from a callback dispatched below still does.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PoseVersion = _bodies[i].Transform.PoseVersion;
        FinishContacts();
        UpdateTriggers();
        DispatchEvents();
    }

    static void PreStep(PhysicsBody b, float dt, float inv, JVector gravityPerSubstep)
    {
        var j = b.J;
        if (j is null) return;
        var t = b.Transform;
        bool moved = t.PoseVersion != b.PoseVersion;
        if (b.IsStatic)
        {
            if (moved) b.TeleportToTransform();
            return;
        }
        var rb = b.Rigidbody!;
        if (rb.IsKinematic)
        {
            var rot = t.Rotation;
            var target = t.Position + Vector3.Transform(b.ComOffset, rot);
            b.KinematicTargetPosition = target;
            b.KinematicTargetRotation = rot;
            Vector3 from = b.KinematicFromPosition;
            Quaternion fromRot = b.KinematicFromRotation;
            // SyncForQuery may already have put the body at its new pose; it goes back to where
            // the last step left it, so the sweep covers the whole way.
            if ((Vector3)j.Position != from || (Quaternion)j.Orientation != fromRot)
            {
                j.Position = from;
                j.Orientation = fromRot;
            }
            var v = (target - from) * inv;
            var w = AngularVelocityBetween(fromRot, rot, inv);
            j.Velocity = v;
            j.AngularVelocity = w;
            if ((v != Vector3.Zero || w != Vector3.Zero) && !j.IsActive) j.SetActivationState(true);
            return;
        }
        if (moved)
        {
            b.TeleportToTransform();
            if (!j.IsActive) j.SetActivationState(true);
        }
        // The engine adds this to the velocity at the start of every substep of this step: semi-implicit Euler.
        // Written every step, so a gravity change, useGravity off or a new body acts from this very step.
        j.Data.DeltaVelocity = rb.UseGravity ? gravityPerSubstep : JVector.Zero;
        j.Data.DeltaAngularVelocity = JVector.Zero;
        // Over 0.02 s, 10 N on a mass of 2 adds 0.1 m/s. The queue is emptied so that a force acts
        // for one step only.
        if (rb.HasPending)
        {
            rb.HasPending = false;
            var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
            var dw = (Rigidbody.InverseInertiaWorld(j, rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
            rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
            j.Velocity += dv;
            j.AngularVelocity += dw;
            j.SetActivationState(true);
        }
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float inv)
    {
        var d = to * Quaternion.Conjugate(from);
        // A quaternion and its negation are the same rotation; a non-negative W picks the shorter
        // way round.
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        // The axis has length s, the sine of half the angle, so dividing by s makes it a unit
        // vector. A quarter turn in 0.02 s gives 1.571 × 50, about 78.5 rad/s.
        return axis * (angle / s * inv);
    }

    static void PostStep(PhysicsBody b)
    {
        var j = b.J;
        if (j is null || b.IsStatic) return;
        if (b.IsKinematic)
        {
            Vector3 p = j.Position;
            Quaternion q = j.Orientation;
            // Integration leaves a little drift; snap only when it shows, since moving a body resets its contact cache.
            if (Vector3.DistanceSquared(p, b.KinematicTargetPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(q, b.KinematicTargetRotation)) < 0.9999999f)
            {
                j.Position = b.KinematicTargetPosition;
                j.Orientation = b.KinematicTargetRotation;
            }
            b.KinematicFromPosition = b.KinematicTargetPosition;
            b.KinematicFromRotation = b.KinematicTargetRotation;
            return;
        }
        if (!j.IsActive) return;
        Quaternion rot = j.Orientation;
        // The engine's position is the centre of mass; taking off the rotated offset gives the
        // object's origin, reversing the sum in PreStep.
        var pos = (Vector3)j.Position - Vector3.Transform(b.ComOffset, rot);
        b.Transform.SetPositionAndRotation(pos, rot);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.Dispose();
    }
}
