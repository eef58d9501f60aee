using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Scripting;

/// <summary>
/// A running level whose view holds provider views for the motion records, with the record ticks driven by the
/// world's frame, and a log of the level events sent.
/// </summary>
public sealed class MotionFixture : IDisposable
{
    public readonly ScriptingFixture F = new();
    public readonly LevelView View;
    public readonly List<string?> Events = new();
    readonly Action<LevelEventMessageData> _onEvent;

    public MotionFixture()
    {
        View = ScriptingFixture.View();
        var tickables = new TickableManager(F.Host.World);
        F.Ticks.TryInitialize(tickables);
        _onEvent = m => Events.Add(m.EventKey);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public HeadlessHost Host => F.Host;
    public LevelExecutionData Level => F.Level!;

    /// <summary>An object under the level view at <paramref name="position"/>, listed as a provider view under its name.</summary>
    public GameObject Prop(string name, Vector3 position, params Type[] components)
    {
        var go = new GameObject(name, components);
        go.Transform.SetParent(View.Transform, false);
        go.Transform.Position = position;
        var view = go.AddComponent<ComponentsProviderView>();
        view.SerializeComponents();
        View.ProvidersContainer.SerializedProviders[name] = view;
        return go;
    }

    /// <summary>Adds a named level reference to the fixture's view.</summary>
    public void Reference(string key, ILevelReference reference)
    {
        var field = typeof(LevelView).GetField("_levelReferences", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        ((IDictionary<string, ILevelReference?>)field.GetValue(View)!)[key] = reference;
    }

    public LevelExecutionData Start(params RagdollRuntimeData[] ragdolls) => F.StartLevel(View, ragdolls);

    /// <summary>Starts an action the way its composite does: inject, providers, initialize, ticks.</summary>
    public T Begin<T>(T action) where T : ILevelAction
    {
        action.Initialize(Level.ModulesInitializationData);
        return action;
    }

    public void End<T>(T action) where T : ILevelAction => action.Release(Level.ModulesInitializationData);

    public int LiveTweens => Host.World.Tweens.ActiveCount;

    public static TransformByIdProvider One(string id) => new(id);

    public static TransformCollectionByIdProvider Many(params string[] ids) => new(ids);

    public string[] Errors() => F.Errors();

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onEvent);
        F.Dispose();
    }
}

public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.5f)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        Assert.True(angle <= degrees, $"expected {expected}, got {actual} ({angle:F2} degrees apart)");
    }
}
