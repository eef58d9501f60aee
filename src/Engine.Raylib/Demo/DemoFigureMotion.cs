/*
 * A script in two phases: Awake collects the bones and their bodies from the SkinnedMeshRenderer
 * on the same object, then Update poses the bones until AnimatedSeconds have passed and releases
 * the bodies once. The bone indices are rows of DemoFigure.Bones.
 */
using System.Numerics;

namespace Engine.Raylib.Demo;

/// <summary>Walks the figure in place for a while, then hands every bone to the physics.</summary>
public sealed class DemoFigureMotion : Behaviour
{
    public float AnimatedSeconds = 1f;
    Transform[] _bones = Array.Empty<Transform>();
    Rigidbody[] _bodies = Array.Empty<Rigidbody>();
    float _time;

    public bool Released { get; private set; }

    public override void Awake()
    {
        var figure = GetComponent<SkinnedMeshRenderer>();
        _bones = figure is null ? Array.Empty<Transform>() : Array.ConvertAll(figure.Bones, b => b!);
        _bodies = Array.ConvertAll(_bones, b => b.GameObject.GetComponent<Rigidbody>()!);
    }

    Quaternion Swing(float degrees) => MathUtil.Euler(degrees, 0f, 0f);

    public override void Update()
    {
        if (Released) return;
        _time += Time.DeltaTime;
        if (_time >= AnimatedSeconds)
        {
            Released = true;
            // Kinematic mode ends before the shove, so the chest is already a dynamic body when
            // the force arrives.
            foreach (var b in _bodies) if (b is not null) b.IsKinematic = false;
            // A small shove so the fall does not depend on balance alone.
            if (_bodies.Length > 2 && _bodies[2] is { } chest) chest.AddForce(chest.Transform.Forward * -1.5f, ForceMode.VelocityChange);
            return;
        }
        // One and a half swings per second: at 1/6 s, s is 1, so the left arm stands at 35 degrees
        // and the left leg at -25, opposite each other.
        float s = MathF.Sin(_time * MathF.PI * 2f * 1.5f);
        if (_bones.Length < 16) return;
        _bones[4].LocalRotation = Swing(35f * s) * MathUtil.Euler(0, 0, -8f);
        _bones[7].LocalRotation = Swing(-35f * s) * MathUtil.Euler(0, 0, 8f);
        _bones[5].LocalRotation = Swing(-20f - 10f * s);
        _bones[8].LocalRotation = Swing(-20f + 10f * s);
        _bones[10].LocalRotation = Swing(-25f * s);
        _bones[13].LocalRotation = Swing(25f * s);
        // Knees stay between 0 and 30 degrees, so they bend only one way.
        _bones[11].LocalRotation = Swing(15f + 15f * s);
        _bones[14].LocalRotation = Swing(15f - 15f * s);
        _bones[3].LocalRotation = MathUtil.Euler(0, 12f * s, 0);
    }
}
