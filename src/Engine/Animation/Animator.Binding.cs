/*
 * Turns the controller's names and paths into array indices, so that evaluation works on flat
 * arrays. Each distinct curve path gets one bone slot, shared by all layers and states through
 * CurveBones. Evaluate calls EnsureBound first, which does the work only when the controller is a
 * different one; Rebind forces it. The pose arrays are sized last, once the layer loop has
 * collected every slot.
 */
using System.Numerics;

namespace Engine.Animation;

public sealed partial class Animator
{
    // ---- binding ----------------------------------------------------------------------------------

    /// <summary>Finds the animated transforms again (after the hierarchy changed) and takes their current local pose as the rest pose.</summary>
    public void Rebind()
    {
        // Clearing the bound controller defeats the early return in EnsureBound, so parameters
        // also go back to their defaults and layers to their start states.
        _bound = null;
        EnsureBound();
    }

    void EnsureBound()
    {
        // A controller edited in place still counts as bound: added parameters, states or curves
        // get no index until Rebind.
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
            // Of two parameters with the same name the first is the one found; the second still
            // takes a slot, so indices match c.Parameters.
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
            // -1 marks a layer without states, which evaluation skips; an empty or unknown default
            // state falls back to the first.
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
        // A path that was not found still gets a slot, holding null, so curve indices stay valid
        // and the warning comes once per path and binding.
        i = _bones.Count;
        _bones.Add(t);
        _boneIndex.Add(path, i);
        return i;
    }

    static Transform? FindDescendant(Transform root, string name)
    {
        // Depth first: a match deep under the first child wins over a second child of that name.
        foreach (var c in root.ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = FindDescendant(c, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }
}
