/*
 * Checks which interaction LevelExecutionData gives back as the last one. Passing null to
 * HandleInteraction leaves nothing to return, even when an earlier interaction exists.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.CoreSystems;

namespace Game.Tests.LevelLoop;

public sealed class LevelInteractionsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interaction_recorded_without_data_is_never_the_last_interaction(bool earlierWithoutCollider)
    {
        var level = new LevelExecutionData(null, null, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData>(), null);
        // An earlier one under the same key, "default", must not answer for it either.
        if (earlierWithoutCollider) level.HandleInteraction(new InteractionData(null, Vector3.One, null));
        level.HandleInteraction(null);
        Assert.False(level.TryGetLastInteraction(out var data));
        Assert.Null(data);

        var box = new GameObject("Box").AddComponent<BoxCollider>();
        // A real interaction after the null one is found again, so the null entry does not block
        // later ones.
        level.HandleInteraction(box, Vector3.Zero);
        Assert.True(level.TryGetLastInteraction(out data));
        Assert.Same(box, data!.Collider);
    }
}
