using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;

namespace TestSupport;

/// <summary>Crowds for tests and benchmarks: ragdolls from the game's template with physics on, outside any level.</summary>
public static class LooseRagdolls
{
    /// <summary>Places one ragdoll per pose, every bone simulated with the game's masses and joints; returns the bones.</summary>
    public static List<Rigidbody> Drop(IEnumerable<(Vector3 Position, Quaternion Rotation)> poses)
    {
        var settings = RagdollTemplateBuilder.CreatePhysicsSettings();
        var template = RagdollTemplateBuilder.Build(settings);
        var bones = new List<Rigidbody>();
        foreach (var (position, rotation) in poses)
        {
            var view = EngineObject.Instantiate(template, position, rotation).GetComponent<ActiveRagdollView>()!;
            foreach (var (code, bone) in view.JointsDict)
            {
                bone.Rigidbody!.IsKinematic = false;
                settings.JointSettingsDictionary.TryGetValue(code, out var o);
                bone.Rigidbody.Mass = settings.GetMass(o);
                bone.ConfigureJoint(settings.GetJointSettings(o));
                bones.Add(bone.Rigidbody);
            }
        }
        EngineObject.DestroyImmediate(template);
        return bones;
    }

    /// <summary>A floor 60 m square whose top is at y = 0.</summary>
    public static void Floor()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
    }
}
