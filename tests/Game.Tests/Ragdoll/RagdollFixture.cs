using System.Numerics;
using Engine;
using Quillfen.Services;
using R3;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace Game.Tests.Ragdoll;

/// <summary>
/// The name tests once shared to run one at a time for the message bus. The bus is per world now, so no test needs
/// it and none here uses it; it stays only so that test files written against it still build.
/// </summary>
public static class BusCollection
{
    public const string Name = "Message bus";
}

/// <summary>A headless world with one fixed step per frame, a floor and ragdolls built from the template builder.</summary>
public sealed class RagdollFixture : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host = new(new HostOptions { FixedDelta = Dt });
    public readonly RagdollPhysicsSettings Settings = RagdollTemplateBuilder.CreatePhysicsSettings();
    public readonly TestRagdollPhysics Physics;

    public RagdollFixture() { Physics = new TestRagdollPhysics(Settings); }

    public GameObject Floor()
    {
        var go = new GameObject("Floor");
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        return go;
    }

    /// <summary>A ragdoll instance at <paramref name="position"/>, registered under <paramref name="id"/>, animated (kinematic).</summary>
    public RagdollRuntimeData Ragdoll(Vector3 position, string id = "ragdoll", GameObject? template = null) =>
        Ragdoll(Settings, position, id, template);

    /// <summary>The same, from a template built with <paramref name="settings"/> unless one is given.</summary>
    public static RagdollRuntimeData Ragdoll(RagdollPhysicsSettings settings, Vector3 position, string id, GameObject? template = null)
    {
        var tpl = template ?? RagdollTemplateBuilder.Build(settings);
        var go = EngineObject.Instantiate(tpl, position, Quaternion.Identity);
        if (template is null) EngineObject.DestroyImmediate(tpl);
        go.Name = id;
        var provider = go.GetComponent<ComponentsProviderView>()!;
        var data = new RagdollRuntimeData(provider, id, null, false);
        foreach (var (code, joint) in data.View!.JointsDict) joint.InitializeInRagdoll(id, code);
        return data;
    }

    public static IEnumerable<JointView> Bones(RagdollRuntimeData r) => r.View!.JointsDict.Values;

    public void Steps(int n, Action? everyStep = null)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
            everyStep?.Invoke();
        }
    }

    /// <summary>No NaN anywhere and every joint's two anchors together.</summary>
    public static void AssertSound(RagdollRuntimeData r, float maxGap = 0.05f)
    {
        foreach (var bone in Bones(r))
        {
            var p = bone.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{bone.Code} at {p}");
            var q = bone.Transform.Rotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), $"{bone.Code} rotation {q}");
            if (bone.ConfigurableJoint is { ConnectedBody: not null } j)
            {
                float gap = Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor);
                Assert.True(gap < maxGap, $"{bone.Code} is {gap:F3} m from its parent's anchor");
            }
        }
    }

    /// <summary>The hinge angle of a bone about its joint axis, measured from the rest pose captured at the switch (degrees).</summary>
    public static float HingeAngle(JointView bone)
    {
        var j = bone.ConfigurableJoint!;
        var parent = j.ConnectedBody!.Transform.Rotation;
        var rel = Quaternion.Conjugate(parent) * bone.Transform.Rotation;
        var delta = Quaternion.Conjugate(j.RestRelativeRotation) * rel;
        if (delta.W < 0f) delta = -delta;
        var axis = Vector3.Normalize(j.Axis);
        float s = Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), axis);
        return 2f * MathF.Atan2(s, delta.W) * Mathf.Rad2Deg;
    }

    public void Dispose() => Host.Dispose();
}
