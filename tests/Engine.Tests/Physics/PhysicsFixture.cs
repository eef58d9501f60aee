/*
 * Runs the engine without a display so that physics tests can build a scene, step it and read the
 * result. The builders create objects in the host's world, then Steps advances it by 0.02 s a
 * frame and runs a check after each one. Track builds on Steps to time a swing, and its crossings
 * feed Period. ContactRecorder sits on an object as a component and lists the callbacks in the
 * order they come, for a test to count or inspect. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

/// <summary>A headless world stepped one fixed physics step per frame, with small scene builders.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host = new(new HostOptions { FixedDelta = Dt });

    public World World => Host.World;

    /// <summary>
    /// The box is 1 thick and centred half a unit below y, so its top face lies at y: Floor() has
    /// its centre at -0.5 and its surface at 0.
    /// </summary>
    public GameObject Floor(float y = 0f, int layer = 0)
    {
        var go = new GameObject("Floor");
        go.Layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        go.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        return go;
    }

    /// <summary>
    /// The position is the centre, so a default unit box rests on Floor() at height 0.5.
    /// </summary>
    public Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// The callback runs after the step, so it sees the state that step produced. A count of zero
    /// or less does nothing.
    /// </summary>
    public void Steps(int n, Action? everyStep = null)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
            everyStep?.Invoke();
        }
    }

    /// <summary>
    /// Steps for <paramref name="seconds"/> watching a swinging value: the times it crossed zero (interpolated within
    /// the step) and the largest size it reached in each half-swing, closed at each crossing.
    /// </summary>
    public (List<float> Crossings, List<float> Peaks) Track(Func<float> value, float seconds, Action? everyStep = null)
    {
        var crossings = new List<float>();
        var peaks = new List<float>();
        float t = 0f, last = value(), peak = MathF.Abs(last);
        // The time is rounded to whole steps, so 0.5 s gives 25.
        Steps((int)MathF.Round(seconds / Dt), () =>
        {
            t += Dt;
            float v = value();
            // A value landing exactly on zero counts once: in 0.1, 0, -0.1 the step to 0 records
            // the crossing, and the next is skipped because last is 0.
            if (MathF.Sign(v) != MathF.Sign(last) && last != 0f)
            {
                // A straight line between the two samples places the crossing: from 0.3 to -0.1
                // gives v / (v - last) = 0.25, a quarter of a step before t.
                crossings.Add(t - Dt * v / (v - last));
                peaks.Add(peak);
                // The new half-swing starts from the current sample below. One still open when the
                // time runs out is not returned.
                peak = 0f;
            }
            peak = MathF.Max(peak, MathF.Abs(v));
            last = v;
            everyStep?.Invoke();
        });
        return (crossings, peaks);
    }

    /// <summary>The mean period of a swing from its zero crossings (two a period).</summary>
    public static float Period(List<float> crossings) => 2f * (crossings[^1] - crossings[0]) / (crossings.Count - 1);

    public static void AssertFinite(Vector3 v, string what)
    {
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{what} is not finite: {v}");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the physics callbacks its object receives.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<(string Kind, string Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, Vector3 Impulse)> Events = new();

    public override void OnCollisionEnter(Collision collision)
    {
        // An enter event without contact points is recorded with a zero point and normal instead
        // of reading contact 0.
        var c = collision.ContactCount > 0 ? collision.GetContact(0) : default;
        Events.Add(("enter", collision.Collider.GameObject.Name, c.Point, c.Normal, collision.RelativeVelocity, collision.Impulse));
    }

    public override void OnCollisionExit(Collision collision) => Events.Add(("exit", collision.Collider.GameObject.Name, default, default, default, default));
    public override void OnTriggerEnter(Collider other) => Events.Add(("trigger-enter", other.GameObject.Name, default, default, default, default));
    public override void OnTriggerExit(Collider other) => Events.Add(("trigger-exit", other.GameObject.Name, default, default, default, default));

    public int Count(string kind) => Events.Count(e => e.Kind == kind);
}
