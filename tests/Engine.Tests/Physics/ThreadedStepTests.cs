/*
 * Builds eight chains of four jointed boxes, steps them for 90 frames, and checks that a physics
 * step spread over worker threads gives the same result as one on a single thread. Run does the
 * whole simulation in a fixture of its own and reduces the link poses to one number. The theory
 * calls Run twice per layout, differing in the threading flag alone, and compares the two numbers.
 * Scene, forces and motion depend just on loop counters, so a mismatch points at the step itself.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

/// <summary>
/// A step on the physics engine's worker threads finishes (joints pulled back, transforms written) in groups on those
/// threads; it must end every frame with the bodies and transforms a step on one thread gives, bit for bit.
/// </summary>
public sealed class ThreadedStepTests
{
    /// <summary>
    /// Each layout changes what ties the chains together, through a shared parent, through joints
    /// or through a change of body type, and so what the worker groups have to agree on.
    /// </summary>
    public enum Layout
    {
        ChainsAtTheRoot,
        ChainsUnderOneMovingParent,
        ChainsJoinedToEachOther,
        KinematicRootsTurnedDynamic,
    }

    const int Chains = 8;
    const int Links = 4;

    /// <summary>A digest of every link's world pose (and the moving parent's children's cached poses) after each frame.</summary>
    static ulong Run(Layout layout, bool threaded)
    {
        using var f = new PhysicsFixture();
        f.World.PhysicsWorld.MultiThreaded = threaded;
        f.Floor();
        var parent = layout == Layout.ChainsUnderOneMovingParent ? new GameObject("Crowd").Transform : null;
        var chains = new List<List<Rigidbody>>();
        for (int c = 0; c < Chains; c++)
        {
            var links = new List<Rigidbody>();
            // Null except under the moving parent, so in the other layouts the first link of a
            // chain sits at the scene root.
            Transform? above = parent;
            for (int l = 0; l < Links; l++)
            {
                // Light links under a heavy root, dropped tilted onto one another: hard hits that open the joints.
                var rb = f.Box(Vector3.Zero, new Vector3(0.2f, 0.5f, 0.2f), mass: l == 0 ? 20f : 0.5f, name: $"link{c}.{l}");
                rb.Transform.SetParent(above, worldPositionStays: false);
                // Chain 5 has its root at x = 1 * 0.6 - 1 = -0.4, y = 1.5 + 2 = 3.5 and z = 0.6,
                // since 5 / 4 is integer division.
                rb.Transform.LocalPosition = l == 0 ? new Vector3((c % 4) * 0.6f - 1f, 1.5f + c * 0.4f, (c / 4) * 0.6f) : new Vector3(0f, -0.55f, 0f);
                rb.Transform.LocalRotation = l == 0 ? MathUtil.Euler(20f * c, 35f * c, 10f) : MathUtil.Euler(0f, 0f, 15f);
                if (l > 0)
                {
                    var joint = rb.GameObject.AddComponent<ConfigurableJoint>();
                    joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
                    joint.Anchor = new Vector3(0f, 0.275f, 0f);
                    // The current link joins the list further down, so the last entry here is
                    // still the link above it.
                    joint.ConnectedBody = links[^1];
                }
                if (l == 0 && layout == Layout.KinematicRootsTurnedDynamic) rb.IsKinematic = true;
                links.Add(rb);
                above = rb.Transform;
            }
            chains.Add(links);
        }
        if (layout == Layout.ChainsJoinedToEachOther)
            for (int c = 0; c + 1 < Chains; c++)
            {
                // The last link of chain c is tied to the root of chain c + 1, which makes one
                // connected group of all eight chains.
                var joint = chains[c][^1].GameObject.AddComponent<ConfigurableJoint>();
                joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Limited;
                joint.LinearLimit = new SoftJointLimit { Limit = 0.8f };
                joint.ConnectedBody = chains[c + 1][0];
            }

        ulong digest = 14695981039346656037UL;
        // Folds the raw bits, so a difference in the last bit of one float changes the digest, as
        // does the order of folding.
        void Fold(float v) => digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        for (int frame = 0; frame < 90; frame++)
        {
            if (parent is not null) parent.Position = new Vector3(0.01f * frame, 0f, 0f);
            if (layout == Layout.KinematicRootsTurnedDynamic)
            {
                // Roots that have turned dynamic are skipped, because writing their position would
                // override the simulation. At frame 40 the even chains are released after this
                // move; the odd ones stay kinematic.
                for (int c = 0; c < Chains; c++)
                    if (chains[c][0].IsKinematic) chains[c][0].Transform.Position += new Vector3(0f, 0f, 0.02f);
                if (frame == 40) for (int c = 0; c < Chains; c += 2) chains[c][0].IsKinematic = false;
            }
            // Hits at frames 15, 45 and 75 push the heavy root and its light links opposite ways
            // along z, which strains the joints.
            if (frame % 30 == 15)
                foreach (var links in chains)
                    foreach (var rb in links) rb.AddForce(new Vector3(0f, 8f, (rb.Mass > 1f ? 6f : -6f)), ForceMode.VelocityChange);
            f.Host.Step();
            // Without this check, a threaded run that fell back to one thread would compare equal
            // and prove nothing.
            Assert.Equal(threaded, f.World.PhysicsWorld.SteppedMultiThreaded);
            foreach (var links in chains)
                foreach (var rb in links)
                {
                    var p = rb.Transform.Position;
                    var q = rb.Transform.Rotation;
                    Fold(p.X); Fold(p.Y); Fold(p.Z); Fold(q.X); Fold(q.Y); Fold(q.Z); Fold(q.W);
                }
        }
        return digest;
    }

    [Theory]
    [InlineData(Layout.ChainsAtTheRoot)]
    [InlineData(Layout.ChainsUnderOneMovingParent)]
    [InlineData(Layout.ChainsJoinedToEachOther)]
    [InlineData(Layout.KinematicRootsTurnedDynamic)]
    public void A_threaded_step_ends_each_frame_with_the_bodies_of_a_step_on_one_thread(Layout layout)
    {
        Assert.Equal(Run(layout, threaded: false), Run(layout, threaded: true));
    }
}
