using System.Numerics;
using Engine;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace Game.Tests.Ragdoll;

/// <summary>The benchmark's scene (20 ragdolls tumbling on a floor) as an allocation guard: not timed, only counted.</summary>
public class RagdollPhysicsAllocationTests
{
    sealed class ContactCounter : Behaviour
    {
        public int Enters, Exits;
        public override void OnCollisionEnter(Collision collision) => Enters++;
        public override void OnCollisionExit(Collision collision) => Exits++;
    }

    [Fact]
    public void Frames_of_twenty_tumbling_ragdolls_allocate_nothing_once_the_contact_pools_have_grown()
    {
        using var host = new HeadlessHost(new HostOptions { FixedDelta = RagdollFixture.Dt });
        var settings = RagdollTemplateBuilder.CreatePhysicsSettings();
        var physics = new RagdollPhysicsCoreSystem(settings);
        physics.Construct(new FakeLevelExecution());
        ((IInitializable)physics).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();

        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // Every bone's landing and lift-off goes through the contact callbacks.
        var counter = floor.AddComponent<ContactCounter>();
        var template = RagdollTemplateBuilder.Build(settings);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            var pos = new Vector3((i % 5) * 2.5f - 5f, 1f + (i / 5) * 0.5f, (i / 5) * 2.5f - 4f);
            var go = EngineObject.Instantiate(template, pos, MathUtil.Euler(10f * i, 30f * i, 15f * i));
            var ragdoll = new RagdollRuntimeData(go.GetComponent<ComponentsProviderView>()!, "ragdoll", null, false);
            host.Step();
            physics.EnablePhysics(ragdoll);
            foreach (var bone in ragdoll.View!.JointsDict.Values) bodies.Add(bone.Rigidbody!);
        }
        EngineObject.DestroyImmediate(template);

        const int Kick = 150;
        int allocatingSteps = 0, measured = 0;
        long allocated = 0;
        for (int step = 1; step <= 10 * Kick; step++)
        {
            // Thrown up every three seconds, so they keep tumbling instead of sleeping.
            if (step % Kick == 0)
                foreach (var body in bodies) body.AddForce(new Vector3(0, 6f, 0), ForceMode.VelocityChange);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first cycles grow the physics engine's pools to the scene's peak number of contacts.
            if (step <= 6 * Kick) continue;
            measured++;
            allocated += bytes;
            if (bytes != 0) allocatingSteps++;
        }

        Assert.True(counter.Enters > 1000 && counter.Exits > 1000, $"the figures keep landing: {counter.Enters} enters, {counter.Exits} exits");
        // A pool may still grow at a new peak: the physics engine's task pool grows whenever its workers lag behind
        // the queued tasks, which a loaded machine makes happen a few times. Anything allocated per step would show
        // in nearly every one of these frames.
        Assert.True(allocatingSteps <= 5 && allocated <= 4096, $"{allocatingSteps} of {measured} steady frames allocated ({allocated} B)");
    }
}
