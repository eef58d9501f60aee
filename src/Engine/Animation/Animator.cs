using System.Numerics;

namespace Engine.Animation;

/// <summary>What an animator layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Time in the state over the clip's length; looping states count on past 1.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms under its object, in the world's animator phase
/// (after Update, before tweens and LateUpdate). Layers are applied in order, each over the ones before it by its
/// weight. Parameter and state names that the controller does not know are warnings, never failures.
/// </summary>
public sealed class Animator : Behaviour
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

    // ---- parameters -------------------------------------------------------------------------------

    public void SetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger, out int i)) _values[i] = 1f; }
    public void ResetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger, out int i)) _values[i] = 0f; }
    public void SetBool(string name, bool value) { if (Param(name, AnimatorParameterType.Bool, out int i)) _values[i] = value ? 1f : 0f; }
    public void SetFloat(string name, float value) { if (Param(name, AnimatorParameterType.Float, out int i)) _values[i] = value; }
    public void SetInteger(string name, int value) { if (Param(name, AnimatorParameterType.Int, out int i)) _values[i] = value; }
    public bool GetBool(string name) => Param(name, AnimatorParameterType.Bool, out int i) && _values[i] != 0f;
    public float GetFloat(string name) => Param(name, AnimatorParameterType.Float, out int i) ? _values[i] : 0f;
    public int GetInteger(string name) => Param(name, AnimatorParameterType.Int, out int i) ? (int)_values[i] : 0;
    /// <summary>Whether the trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Param(name, AnimatorParameterType.Trigger, out int i) && _values[i] != 0f;

    bool Param(string name, AnimatorParameterType type, out int index)
    {
        EnsureBound();
        if (name is not null && _parameterIndex.TryGetValue(name, out index))
        {
            if (_parameterTypes[index] == type) return true;
            WarnOnce(name, $"Animator on '{Name}': parameter '{name}' is a {_parameterTypes[index]}, not a {type}");
            return false;
        }
        index = -1;
        WarnOnce(name ?? "", $"Animator on '{Name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'");
        return false;
    }

    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    // ---- layers and states ------------------------------------------------------------------------

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length) { WarnOnce("layer " + layer, $"Animator on '{Name}': no layer {layer}"); return; }
        _layers[layer].Weight = Mathf.Clamp01(weight);
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;
    }

    /// <summary>
    /// Jumps to a state at once, without a cross-fade. Layer -1 takes the first layer that has the state; a normalized
    /// time of negative infinity starts a new state at 0 and keeps the time of the state already playing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        EnsureBound();
        int found = -1, state = -1;
        if (stateName is not null)
        {
            if (layer >= 0)
            {
                if (layer < _layers.Length && _layers[layer].StateIndex.TryGetValue(stateName, out state)) found = layer;
            }
            else
            {
                for (int i = 0; i < _layers.Length && found < 0; i++)
                    if (_layers[i].StateIndex.TryGetValue(stateName, out state)) found = i;
            }
        }
        if (found < 0)
        {
            WarnOnce("state " + stateName + "@" + layer, $"Animator on '{Name}': no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}" : ""));
            return;
        }
        var l = _layers[found];
        float length = LengthOf(l.Layer.States[state]);
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.Current != state) l.Time = 0f;
        }
        else l.Time = normalizedTime * length;
        l.Current = state;
        l.Previous = -1;
        l.FadeDuration = 0f;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Current < 0) return default;
        var l = _layers[layer];
        var s = l.Layer.States[l.Current];
        float length = LengthOf(s);
        return new AnimatorStateInfo(s.Name, l.Time / length, length, s.Loop);
    }

    public bool IsInTransition(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length && _layers[layer].Previous >= 0;
    }

    static float LengthOf(AnimatorState s) => s.Clip is { Length: > 0f } c ? c.Length : 1f;

    // ---- binding ----------------------------------------------------------------------------------

    /// <summary>Finds the animated transforms again (after the hierarchy changed) and takes their current local pose as the rest pose.</summary>
    public void Rebind()
    {
        _bound = null;
        EnsureBound();
    }

    void EnsureBound()
    {
        if (_bound == _controller && _bound is not null) return;
        _bound = _controller;
        _parameterIndex.Clear();
        _bones.Clear();
        _boneIndex.Clear();
        _warned.Clear();
        var c = _controller;
        if (c is null)
        {
            _layers = Array.Empty<LayerRuntime>();
            _values = Array.Empty<float>();
            _parameterTypes = Array.Empty<AnimatorParameterType>();
            return;
        }
        _values = new float[c.Parameters.Count];
        _parameterTypes = new AnimatorParameterType[c.Parameters.Count];
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            var p = c.Parameters[i];
            _parameterIndex.TryAdd(p.Name, i);
            _parameterTypes[i] = p.Type;
            _values[i] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                AnimatorParameterType.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        _layers = new LayerRuntime[c.Layers.Count];
        for (int li = 0; li < _layers.Length; li++)
        {
            var layer = c.Layers[li];
            var rt = new LayerRuntime
            {
                Layer = layer,
                StateIndex = new Dictionary<string, int>(StringComparer.Ordinal),
                CurveBones = new int[layer.States.Count][],
                Weight = li == 0 ? 1f : Mathf.Clamp01(layer.DefaultWeight),
            };
            for (int si = 0; si < layer.States.Count; si++)
            {
                var s = layer.States[si];
                rt.StateIndex.TryAdd(s.Name, si);
                var curves = s.Clip?.Curves;
                var map = new int[curves?.Count ?? 0];
                for (int k = 0; k < map.Length; k++) map[k] = BoneFor(curves![k].Path, s);
                rt.CurveBones[si] = map;
            }
            rt.Current = layer.States.Count == 0 ? -1
                : layer.DefaultState.Length > 0 && rt.StateIndex.TryGetValue(layer.DefaultState, out int d) ? d : 0;
            _layers[li] = rt;
        }
        int n = _bones.Count;
        _bindPosition = new Vector3[n]; _position = new Vector3[n]; _layerPosition = new Vector3[n];
        _bindRotation = new Quaternion[n]; _rotation = new Quaternion[n]; _layerRotation = new Quaternion[n];
        _written = new byte[n]; _layerWritten = new byte[n];
        for (int i = 0; i < n; i++)
        {
            var t = _bones[i];
            if (t is null) continue;
            _bindPosition[i] = t.LocalPosition;
            _bindRotation[i] = t.LocalRotation;
        }
    }

    int BoneFor(string path, AnimatorState state)
    {
        if (_boneIndex.TryGetValue(path, out int i)) return i;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        // A bare name also finds the transform anywhere below, so clips keyed by bone names fit any skeleton layout.
        if (t is null && !path.Contains('/')) t = FindDescendant(Transform, path);
        if (t is null) Log.Warning($"Animator on '{Name}': state '{state.Name}' animates '{path}', which is not below it");
        i = _bones.Count;
        _bones.Add(t);
        _boneIndex.Add(path, i);
        return i;
    }

    static Transform? FindDescendant(Transform root, string name)
    {
        foreach (var c in root.ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = FindDescendant(c, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---- evaluation -------------------------------------------------------------------------------

    internal void Evaluate(float dt)
    {
        if (_controller is null) return;
        EnsureBound();
        float step = dt * _speed;
        for (int i = 0; i < _layers.Length; i++) Advance(_layers[i], step);
        Array.Clear(_written);
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f || l.Current < 0) continue;
            SampleLayer(l);
            Blend(w);
        }
        for (int i = 0; i < _bones.Count; i++)
        {
            byte bits = _written[i];
            var t = _bones[i];
            if (bits == 0 || t is null || t.IsDestroyed) continue;
            if ((bits & (PositionBit | RotationBit)) == (PositionBit | RotationBit)) t.SetLocalPositionAndRotation(_position[i], _rotation[i]);
            else if ((bits & PositionBit) != 0) t.LocalPosition = _position[i];
            else t.LocalRotation = _rotation[i];
        }
    }

    void Advance(LayerRuntime l, float step)
    {
        if (l.Current < 0) return;
        var states = l.Layer.States;
        var cur = states[l.Current];
        float length = LengthOf(cur);
        float before = l.Time / length;
        l.Time += step * cur.Speed;
        if (!cur.Loop) l.Time = MathF.Min(l.Time, length);
        float after = l.Time / length;
        if (l.Previous >= 0)
        {
            l.PreviousTime += step * states[l.Previous].Speed;
            l.FadeElapsed += MathF.Abs(step);
            if (l.FadeElapsed >= l.FadeDuration) l.Previous = -1;
        }

        // Any-state transitions first, then the state's own.
        var any = l.Layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var tr = any[i];
            if (!l.StateIndex.TryGetValue(tr.Destination, out int dest)) continue;
            if (dest == l.Current && !tr.CanTransitionToSelf) continue;
            if (Passes(tr, before, after, length)) { Enter(l, tr, dest); return; }
        }
        var own = cur.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var tr = own[i];
            if (!l.StateIndex.TryGetValue(tr.Destination, out int dest))
            {
                WarnOnce("dest " + tr.Destination, $"Animator on '{Name}': transition to unknown state '{tr.Destination}'");
                continue;
            }
            if (!Passes(tr, before, after, length)) continue;
            Enter(l, tr, dest);
            return;
        }
    }

    bool Passes(AnimatorTransition tr, float before, float after, float length)
    {
        if (tr.Conditions.Count == 0 && !tr.HasExitTime) return false;
        if (tr.HasExitTime)
        {
            // The completion margin in normalized time, so an exit time ends in the frame a wait of it does.
            float e = tr.ExitTime - TimeState.AccumulationMargin / length;
            // Below 1 the exit time comes round once per loop; from 1 on it holds once reached.
            bool reached = e >= 1f ? after >= e : MathF.Floor(after - e) > MathF.Floor(before - e);
            if (!reached) return false;
        }
        var conds = tr.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            if (!_parameterIndex.TryGetValue(c.Parameter, out int p)) return false;
            float v = _values[p];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        // A transition that fires uses up the triggers it tested.
        for (int i = 0; i < conds.Count; i++)
        {
            int p = _parameterIndex[conds[i].Parameter];
            if (_parameterTypes[p] == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
        return true;
    }

    static void Enter(LayerRuntime l, AnimatorTransition tr, int dest)
    {
        if (tr.Duration > 0f)
        {
            l.Previous = l.Current;
            l.PreviousTime = l.Time;
            l.FadeElapsed = 0f;
            l.FadeDuration = tr.Duration;
        }
        else l.Previous = -1;
        l.Current = dest;
        l.Time = 0f;
    }

    void SampleLayer(LayerRuntime l)
    {
        Array.Clear(_layerWritten);
        if (l.Previous >= 0)
        {
            SampleState(l, l.Previous, l.PreviousTime, 1f);
            float w = Mathf.Clamp01(l.FadeElapsed / l.FadeDuration);
            SampleState(l, l.Current, l.Time, w);
            // Bones only the fading state moved go back to rest as the fade goes on.
            for (int i = 0; i < _layerWritten.Length; i++)
            {
                if ((_layerWritten[i] & 0x80) != 0) continue;
                if ((_layerWritten[i] & PositionBit) != 0) _layerPosition[i] = Vector3.Lerp(_layerPosition[i], _bindPosition[i], w);
                if ((_layerWritten[i] & RotationBit) != 0) _layerRotation[i] = Quaternion.Slerp(_layerRotation[i], _bindRotation[i], w);
            }
        }
        else SampleState(l, l.Current, l.Time, 1f);
        for (int i = 0; i < _layerWritten.Length; i++) _layerWritten[i] &= PositionBit | RotationBit;
    }

    /// <summary>Samples a state's clip into the layer pose, blending by <paramref name="weight"/> over what is there (or the rest pose).</summary>
    void SampleState(LayerRuntime l, int stateIndex, float time, float weight)
    {
        var state = l.Layer.States[stateIndex];
        var clip = state.Clip;
        if (clip is null) return;
        float length = LengthOf(state);
        float t = state.Loop ? Mathf.Repeat(time, length) : Mathf.Clamp(time, 0f, length);
        var map = l.CurveBones[stateIndex];
        var curves = clip.Curves;
        bool overlay = weight < 1f;
        for (int k = 0; k < map.Length && k < curves.Count; k++)
        {
            int b = map[k];
            if (_bones[b] is null) continue;
            var curve = curves[k];
            byte had = _layerWritten[b];
            if (curve.Positions.Count > 0)
            {
                var p = curve.SamplePosition(t);
                var basis = (had & PositionBit) != 0 ? _layerPosition[b] : _bindPosition[b];
                _layerPosition[b] = overlay ? Vector3.Lerp(basis, p, weight) : p;
                _layerWritten[b] |= PositionBit;
            }
            if (curve.Rotations.Count > 0)
            {
                var q = curve.SampleRotation(t);
                var basis = (had & RotationBit) != 0 ? _layerRotation[b] : _bindRotation[b];
                _layerRotation[b] = overlay ? Quaternion.Normalize(Quaternion.Slerp(basis, q, weight)) : q;
                _layerWritten[b] |= RotationBit;
            }
            if (overlay) _layerWritten[b] |= 0x80;
        }
    }

    void Blend(float weight)
    {
        for (int i = 0; i < _layerWritten.Length; i++)
        {
            byte bits = _layerWritten[i];
            if (bits == 0) continue;
            if ((bits & PositionBit) != 0)
            {
                var basis = (_written[i] & PositionBit) != 0 ? _position[i] : _bindPosition[i];
                _position[i] = weight >= 1f ? _layerPosition[i] : Vector3.Lerp(basis, _layerPosition[i], weight);
            }
            if ((bits & RotationBit) != 0)
            {
                var basis = (_written[i] & RotationBit) != 0 ? _rotation[i] : _bindRotation[i];
                _rotation[i] = weight >= 1f ? _layerRotation[i] : Quaternion.Normalize(Quaternion.Slerp(basis, _layerRotation[i], weight));
            }
            _written[i] |= bits;
        }
    }
}
