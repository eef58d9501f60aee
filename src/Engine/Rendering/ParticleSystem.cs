/*
 * Simulates a capped pool of particles on the CPU and exposes the live ones for drawing. Becoming
 * active registers the system with the world's render state, whose tick then calls Simulate with
 * the frame's delta time. Each step ages and moves the existing particles first, then emits new
 * ones, so a fresh particle first moves on the following tick. Live particles fill the first
 * _count slots of one array, and both emission and manual Emit calls append there through Spawn.
 * Playing and emitting are separate states, which lets particles outlive a Stop.
 */
using System.Numerics;

namespace Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// A small CPU emitter drawn as camera-facing squares. Particles leave along the transform's forward axis inside a
/// cone, live in world space, and are moved by gravity and a constant velocity over their lifetime.
/// </summary>
public sealed class ParticleSystem : Renderer, ISimulatedRenderer
{
    [SerializeField] float _duration = 5f;
    [SerializeField] bool _looping = true;
    [SerializeField] bool _playOnAwake = true;
    [SerializeField] float _startLifetime = 5f;
    [SerializeField] float _startSpeed = 5f;
    [SerializeField] float _startSize = 1f;
    [SerializeField] Color _startColor = Color.White;
    [SerializeField] float _gravityModifier;
    [SerializeField] int _maxParticles = 1000;
    [SerializeField] bool _emissionEnabled = true;
    [SerializeField] float _rateOverTime = 10f;
    [SerializeField] float _coneAngle = 25f;
    [SerializeField] bool _velocityOverLifetimeEnabled;
    [SerializeField] Vector3 _velocityOverLifetime;

    /// <summary>
    /// Slots from _count onward hold stale data. The array only grows, so lowering the maximum
    /// blocks new spawns while existing particles live on.
    /// </summary>
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    /// <summary>
    /// _emitDebt carries the fraction of a particle still owed between ticks, so low rates emit
    /// correctly at any frame rate.
    /// </summary>
    float _time, _emitDebt;
    bool _playing, _emitting, _awoken;
    /// <summary>
    /// Must stay non-zero, because xorshift maps zero to zero. Every system starts from this same
    /// seed and so draws the same sequence.
    /// </summary>
    uint _rng = 0x9E3779B9u;

    public float Duration { get => _duration; set => _duration = MathF.Max(0.05f, value); }
    public bool Looping { get => _looping; set => _looping = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public float StartLifetime { get => _startLifetime; set => _startLifetime = value; }
    public float StartSpeed { get => _startSpeed; set => _startSpeed = value; }
    public float StartSize { get => _startSize; set => _startSize = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    /// <summary>Multiple of the world's gravity (0, -9.81, 0) applied to particles.</summary>
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = value; }
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }
    public bool EmissionEnabled { get => _emissionEnabled; set => _emissionEnabled = value; }
    /// <summary>Particles emitted per second while playing.</summary>
    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = MathF.Max(0f, value); }
    /// <summary>Half angle of the emission cone in degrees around the transform's forward axis.</summary>
    public float ConeAngle { get => _coneAngle; set => _coneAngle = value; }
    public bool VelocityOverLifetimeEnabled { get => _velocityOverLifetimeEnabled; set => _velocityOverLifetimeEnabled = value; }
    /// <summary>World-space velocity added to every particle while the module is enabled.</summary>
    public Vector3 VelocityOverLifetime { get => _velocityOverLifetime; set => _velocityOverLifetime = value; }

    /// <summary>Playing: emitting or with particles still alive after Stop.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _count;
    public float Time => _time;
    /// <summary>
    /// A view of the live slots, not a copy: the next Simulate changes its contents, and deaths
    /// reorder them.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        // Calling this while already emitting keeps the clock running; after a Stop it restarts
        // from zero.
        if (!_playing || !_emitting) _time = 0f;
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish at once with clear).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        // With particles still alive, _playing stays set until Simulate sees the last one die.
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count && _count < _maxParticles; i++) Spawn();
    }

    void EnsureCapacity()
    {
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    float Next01()
    {
        // xorshift32: cheap, deterministic per system, and no shared state between worlds.
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        // Keeps the low 24 bits and divides by 2^24, which a float holds exactly, so the result is
        // at least 0 and strictly below 1.
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// Callers must first call EnsureCapacity and check _count against the maximum, as the write
    /// here makes no check of its own.
    /// </summary>
    void Spawn()
    {
        // The square root spreads directions over the cone instead of bunching them at the axis:
        // with a 25 degree cone, a draw of 0.25 gives 12.5 degrees.
        float angle = _coneAngle * MathF.PI / 180f * MathF.Sqrt(Next01());
        float around = Next01() * 2f * MathF.PI;
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        var dir = Vector3.Transform(local, Transform.Rotation);
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * _startSpeed,
            Size = _startSize,
            Color = _startColor,
            Lifetime = MathF.Max(1e-3f, _startLifetime),
        };
    }

    void ISimulatedRenderer.Simulate(float dt)
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            // Runs once, on the first tick even if dt is zero, so settings made before that tick
            // count and later reactivation does not restart play.
            _awoken = true;
            if (_playOnAwake && !_playing) Play();
        }
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * _gravityModifier, 0f);
        var extra = _velocityOverLifetimeEnabled ? _velocityOverLifetime : Vector3.Zero;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // Fills the gap with the last live particle and leaves i in place, so the moved one is
            // still processed this tick. Order is not kept.
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity += gravity * dt;
            // The extra velocity is never stored in the particle, so switching the module off ends
            // its effect at once, while gravity accumulates.
            p.Position += (p.Velocity + extra) * dt;
            i++;
        }
        // Checked only after the movement loop, so particles from Emit still age and fall in a
        // system that is not playing.
        if (!_playing) return;
        if (_emitting)
        {
            _time += dt;
            if (_emissionEnabled && _rateOverTime > 0f)
            {
                EnsureCapacity();
                _emitDebt += _rateOverTime * dt;
                // At rate 10 and dt 0.25 the debt is 2.5: two spawn and 0.5 carries over. Debt is
                // spent even at the cap, which prevents a burst once room appears.
                while (_emitDebt >= 1f) { _emitDebt -= 1f; if (_count < _maxParticles) Spawn(); }
            }
            if (_time >= _duration)
            {
                if (_looping) _time -= _duration;
                else _emitting = false;
            }
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private protected override void OnActiveChanged(bool active) => GameObject.World.Rendering.SetSimulated(this, active);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(_particles[0].Position, Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(_particles[i].Position);
            // The box so far encloses only particle centres; this widens it by half the start size
            // on each axis.
            b.Extents += new Vector3(_startSize * 0.5f);
            return b;
        }
    }
}
