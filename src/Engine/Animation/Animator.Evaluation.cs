/*
 * Plays the bound controller for one frame: time and transitions first, then the pose, then the
 * transforms. Advance moves every layer's clock and may switch its state; SampleLayer then builds
 * a layer's pose in the shared _layer arrays, and Blend folds it into the final pose before the
 * next layer reuses them. Bit flags per bone record whether position and rotation were written,
 * and pose values count only where their flag is set. Layers run in list order, which decides both
 * who overrides whom and who uses up a trigger first.
 */
using System.Numerics;

namespace Engine.Animation;

public sealed partial class Animator
{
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
            // A layer at zero weight has still advanced above, so it keeps time and can use up
            // triggers.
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
        // A looping clock is not wrapped here: the whole part of l.Time / length counts finished
        // loops for Passes, and SampleState does the wrapping.
        l.Time += step * cur.Speed;
        if (!cur.Loop) l.Time = MathF.Min(l.Time, length);
        float after = l.Time / length;
        if (l.Previous >= 0)
        {
            l.PreviousTime += step * states[l.Previous].Speed;
            // Abs lets a fade finish when the animator plays backwards; at speed zero it stands
            // still.
            l.FadeElapsed += MathF.Abs(step);
            if (l.FadeElapsed >= l.FadeDuration) l.Previous = -1;
        }

        // Any-state transitions first, then the state's own.
        var any = l.Layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var tr = any[i];
            if (!l.StateIndex.TryGetValue(tr.Destination, out int dest)) continue;
            // Without this check a condition that stays true would restart the state every frame.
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

    /// <summary>
    /// All conditions must hold. A true result has already reset the triggers, so the caller must
    /// enter the state.
    /// </summary>
    bool Passes(AnimatorTransition tr, float before, float after, float length)
    {
        if (tr.Conditions.Count == 0 && !tr.HasExitTime) return false;
        if (tr.HasExitTime)
        {
            // The completion margin in normalized time, so an exit time ends in the frame a wait of it does.
            float e = tr.ExitTime - TimeState.AccumulationMargin / length;
            // Below 1 the exit time comes round once per loop; from 1 on it holds once reached.
            bool reached = e >= 1f ? after >= e : MathF.Floor(after - e) > MathF.Floor(before - e);
            // With e at 0.75, going from 1.70 to 1.80 gives Floor(1.05) = 1 against Floor(0.95) =
            // 0, so it fires; from 1.80 to 1.90 both give 1 and it does not.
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
            // Resetting comes only after every condition passed, so a transition that fails leaves
            // its triggers set for others.
            int p = _parameterIndex[conds[i].Parameter];
            if (_parameterTypes[p] == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
        return true;
    }

    static void Enter(LayerRuntime l, AnimatorTransition tr, int dest)
    {
        if (tr.Duration > 0f)
        {
            // A transition during a fade drops the older fading state at once; the new fade starts
            // from the current state's own pose.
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
            // Advance drops Previous once the fade is over, so w is below 1 here. That matters
            // because SampleState sets the 0x80 mark only below 1, and without it the loop below
            // would pull the current state's bones to rest.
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
        // Drops the 0x80 mark, leaving only the channel bits that Blend copies into _written.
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
        // The map dates from binding, so the second bound guards against a clip that has lost
        // curves since.
        for (int k = 0; k < map.Length && k < curves.Count; k++)
        {
            int b = map[k];
            if (_bones[b] is null) continue;
            var curve = curves[k];
            byte had = _layerWritten[b];
            if (curve.Positions.Count > 0)
            {
                var p = curve.SamplePosition(t);
                // During a fade the basis is what the old state wrote; a bone it did not write
                // starts from rest instead, so it eases in.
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
                // The basis is the result of the layers before this one: 2 there, 6 here and
                // weight 0.25 give 3. At full weight this layer replaces it.
                var basis = (_written[i] & PositionBit) != 0 ? _position[i] : _bindPosition[i];
                _position[i] = weight >= 1f ? _layerPosition[i] : Vector3.Lerp(basis, _layerPosition[i], weight);
            }
            if ((bits & RotationBit) != 0)
            {
                var basis = (_written[i] & RotationBit) != 0 ? _rotation[i] : _bindRotation[i];
                _rotation[i] = weight >= 1f ? _layerRotation[i] : Quaternion.Normalize(Quaternion.Slerp(basis, _layerRotation[i], weight));
            }
            // Set last, since the tests above must see only what earlier layers wrote.
            _written[i] |= bits;
        }
    }
}
