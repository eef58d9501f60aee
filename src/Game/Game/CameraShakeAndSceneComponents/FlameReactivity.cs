using System.Numerics;
using Engine;

/// <summary>Bends a flame's particles away from the direction its object moves.</summary>
public class FlameReactivity : Behaviour
{
    [SerializeField] float _xMultiplier = 2f;
    [SerializeField] float _yMultiplier = 2f;
    [SerializeField] float _zMultiplier = 2f;

    ParticleSystem? _particleSystem;
    Vector3 previousPosition;
    Vector3 velocity;

    public override void Start()
    {
        _particleSystem = GetComponent<ParticleSystem>();
        previousPosition = Transform.Position;
    }

    public override void Update()
    {
        var position = Transform.Position;
        float dt = Time.DeltaTime;
        // A paused frame has no time to divide by: treat the object as still.
        velocity = dt > 0f ? (position - previousPosition) / dt : Vector3.Zero;
        previousPosition = position;
        float speed = velocity.Length();
        Vector3 direction = speed > 0.00001f ? -velocity / speed : Vector3.Zero;
        if (_particleSystem is null) return;
        _particleSystem.VelocityOverLifetimeEnabled = true;
        _particleSystem.VelocityOverLifetime = new Vector3(direction.X * _xMultiplier, direction.Y * _yMultiplier, direction.Z * _zMultiplier);
    }
}
