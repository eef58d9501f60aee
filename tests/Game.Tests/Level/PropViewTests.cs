/*
 * Checks how a prop view fills in parts that were not set. The rigidbody and collision handler are
 * looked up again until they exist, whereas the collider array is settled at its first read.
 */
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Props;

namespace Game.Tests.Level;

public sealed class PropViewTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Unset_parts_come_from_the_prop_object_once_they_exist()
    {
        var prop = new GameObject("prop").AddComponent<PropView>();
        Assert.Null(prop.Rigidbody);
        Assert.Null(prop.CollisionHandler);

        var body = prop.GameObject.AddComponent<Rigidbody>();
        var handler = prop.GameObject.AddComponent<CollisionHandler>();
        Assert.Same(body, prop.Rigidbody);
        Assert.Same(handler, prop.CollisionHandler);
    }

    [Fact]
    public void Without_set_colliders_the_own_collider_is_taken_once_even_when_there_is_none()
    {
        var prop = new GameObject("prop").AddComponent<PropView>();

        var colliders = prop.Colliders;
        // The array holds one null instead of being empty, so code walking it must allow for null
        // elements.
        Assert.Equal(new Collider?[] { null }, colliders);
        Assert.Null(prop.Collider);

        // Comes too late: the same array is returned, still without this collider.
        prop.GameObject.AddComponent<BoxCollider>();
        Assert.Same(colliders, prop.Colliders);
        Assert.Null(prop.Collider);
    }
}
