/*
 * Loads level settings written as JSON that name component providers by type, then resolves those
 * providers against a ragdoll built in code. The content fixture stores the text, the loader turns
 * it into two recording modules, and ProvidersExtensions.Initialize gives each module the
 * container. The container must hold the ragdoll before that call, because the providers look it
 * up there by id.
 */
using System.Numerics;
using Engine;
using Game.Tests.Level;
using Game.Tests.Ragdoll;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.ComponentsProvider;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.Providers;

/// <summary>Level data names these providers and their pick records; they load and resolve like any provider.</summary>
public sealed class ProvidersContentTests : IDisposable
{
    /// <summary>
    /// The second module leaves out the ragdoll pick, so it falls back to the default, the ragdoll
    /// with id "ragdoll".
    /// </summary>
    const string SettingsFile = """
    { "$type": "VuvIrer.Level.LevelSettings",
      "_levelModules": [
        { "$type": "Game.Tests.Level.RecordingModule", "Name": "joints",
          "Placement": { "$type": "VuvIrer.Level.ComponentsProvider.RagdollJointsRigidbodiesProvider",
            "_ragdollsPickData": { "_pickMode": "All" },
            "_jointsPickData": { "_pickMode": "MultipleSpecified", "_multipleCodes": [ "Head", "Hips" ] } },
          "Extra": { "$type": "VuvIrer.Level.ComponentsProvider.CollisionComponentsProvider" } },
        { "$type": "Game.Tests.Level.RecordingModule", "Name": "accessories",
          "Placement": { "$type": "VuvIrer.Level.ComponentsProvider.RagdollAccessoriesTransformProvider",
            "_jointsPickData": { "_pickMode": "SingleSpecified", "_singleCode": "Head" },
            "_allAccessories": false, "_accessoriesNames": [ "Hat" ] },
          "Extra": { "$type": "VuvIrer.Level.ComponentsProvider.RagdollJointProvider" } }
      ] }
    """;

    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Pick_records_and_ragdoll_providers_load_from_level_data_and_resolve_against_the_level()
    {
        _f.Write("levels/test/settings", SettingsFile);
        var settings = _f.Content.Load<LevelSettings>("levels/test/settings")!;
        // Checked before anything resolves, so a loading problem is not mistaken for a wrong pick
        // further down.
        Assert.Empty(_f.Problems());

        var ragdoll = EngineObject.Instantiate(RagdollTemplateBuilder.Build(), Vector3.Zero, Quaternion.Identity);
        var view = ragdoll.GetComponent<ActiveRagdollView>()!;
        var hat = new GameObject("Hat");
        // An accessory must hang under a bone, which the joint pick is matched against, and also
        // be listed in NonJointsBodies.
        hat.Transform.SetParent(view.JointsDict[JointCode.Head].Transform, false);
        view.NonJointsBodies.Add(hat.AddComponent<Rigidbody>());
        var container = new ComponentsProvidersContainer();
        container.Initialize(new[] { KeyValuePair.Create("ragdoll", ragdoll.GetComponent<ComponentsProviderView>()!) });

        var joints = (RecordingModule)settings.LevelModules[0]!;
        var accessories = (RecordingModule)settings.LevelModules[1]!;
        ProvidersExtensions.Initialize(joints, container, null);
        ProvidersExtensions.Initialize(accessories, container, null);
        try
        {
            var bodies = ((RagdollJointsRigidbodiesProvider)joints.Placement!).Components.ToArray();
            // The JSON lists Head before Hips, yet Hips comes first: the order is that of the
            // ragdoll's bone map.
            Assert.Equal(new[] { view.JointsDict[JointCode.Hips].Rigidbody, view.JointsDict[JointCode.Head].Rigidbody }, bodies);
            Assert.Equal(new[] { hat.Transform }, ((RagdollAccessoriesTransformProvider)accessories.Placement!).Components);
            Assert.False(((CollisionComponentsProvider)joints.Extra!).TryGet<CollisionHandler>(out _));
            // The error comes from the RagdollJointProvider in the second module's Extra, which
            // logs instead of throwing.
            Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("unsupported", StringComparison.Ordinal));
        }
        finally
        {
            // Released in the finally block so that a failed assertion does not leave the modules
            // initialized.
            ProvidersExtensions.Release(joints);
            ProvidersExtensions.Release(accessories);
        }
    }
}
