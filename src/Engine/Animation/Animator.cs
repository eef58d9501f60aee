using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms under its object, in the world's animator phase
/// (after Update, before tweens and LateUpdate). Layers are applied in order, each over the ones before it by its
/// weight. Parameter and state names that the controller does not know are warnings, never failures.
/// </summary>
public sealed partial class Animator : Behaviour
{
    [SerializeField] AnimatorController? _controller;
    [SerializeField] float _speed = 1f;

    // Run state, rebuilt whenever the controller changes.
    AnimatorController? _bound;
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    AnimatorParameterType[] _parameterTypes = Array.Empty<AnimatorParameterType>();
    float[] _values = Array.Empty<float>();
    LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    readonly List<Transform?> _bones = new();
    readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    Vector3[] _bindPosition = Array.Empty<Vector3>(), _position = Array.Empty<Vector3>(), _layerPosition = Array.Empty<Vector3>();
    Quaternion[] _bindRotation = Array.Empty<Quaternion>(), _rotation = Array.Empty<Quaternion>(), _layerRotation = Array.Empty<Quaternion>();
    byte[] _written = Array.Empty<byte>(), _layerWritten = Array.Empty<byte>();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    World? _registeredIn;

    const byte PositionBit = 1, RotationBit = 2;

    sealed class LayerRuntime
    {
        public AnimatorLayer Layer = null!;
        public Dictionary<string, int> StateIndex = null!;
        public int[][] CurveBones = null!;
        public float Weight;
        public int Current = -1;
        public float Time;
        public int Previous = -1;
        public float PreviousTime;
        public float FadeElapsed, FadeDuration;
    }

    /// <summary>The controller; setting another one at run time rebinds the animator and starts its default states.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _bound = null;
        }
    }

    /// <summary>Playback speed factor of every layer.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public int LayerCount { get { EnsureBound(); return _layers.Length; } }

    public override void OnEnable()
    {
        _registeredIn = GameObject.World;
        _registeredIn.Animators.Add(this);
    }

    public override void OnDisable()
    {
        _registeredIn?.Animators.Remove(this);
        _registeredIn = null;
    }
}
