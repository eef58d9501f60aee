using System.Numerics;
using Engine;
using Game.Tests.Scripting;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace Game.Tests.Contacts;

internal static class ContactsTestKit
{
    /// <summary>Starts and invokes the action as a composite does.</summary>
    public static void Run(this ScriptingFixture f, ILevelAction action)
    {
        action.Initialize(f.Level!.ModulesInitializationData);
        action.Invoke(f.Level!);
    }

    /// <summary>A 2 kg ball of radius 0.2; with a level view it is registered there under its name (body, collider, transform).</summary>
    public static Rigidbody Body(string name, Vector3 at, LevelView? view = null, bool kinematic = false)
    {
        var go = new GameObject(name);
        if (view is not null) go.Transform.SetParent(view.Transform, false);
        go.Transform.Position = at;
        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.IsKinematic = kinematic;
        if (view is not null)
        {
            var provider = go.AddComponent<ComponentsProviderView>();
            provider.SerializedComponents.Add(rb);
            provider.SerializedComponents.Add(collider);
            provider.SerializedComponents.Add(go.Transform);
            view.ProvidersContainer.AddProvider(provider);
        }
        return rb;
    }
}
