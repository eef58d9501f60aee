/*
 * Controls layer weights and the state each layer plays, and reports on them. The methods call
 * EnsureBound before touching _layers, so the run state matches the controller. LayerRuntime keeps
 * time in seconds, while callers pass and receive normalized time; LengthOf supplies the factor in
 * both directions. Bad layers or state names leave everything unchanged, with a warning from the
 * setters and default results from the getters.
 */
namespace Engine.Animation;

public sealed partial class Animator
{
    // ---- layers and states ------------------------------------------------------------------------

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        // The cast folds both bounds into one test: -1 becomes 4294967295, which is above any
        // length.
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
            // Compared before Current is replaced below; afterwards the test could not tell a new
            // state from the running one.
            if (l.Current != state) l.Time = 0f;
        }
        else l.Time = normalizedTime * length;
        l.Current = state;
        // Clearing Previous drops a running cross-fade, so IsInTransition turns false at once.
        l.Previous = -1;
        l.FadeDuration = 0f;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBound();
        // A default result has a null Name and zero Length.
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

    /// <summary>
    /// A missing or empty clip counts as one second, which keeps the division for normalized time
    /// away from zero. A 2 second clip at 0.5 gives 1 second; without a clip it gives 0.5.
    /// </summary>
    static float LengthOf(AnimatorState s) => s.Clip is { Length: > 0f } c ? c.Length : 1f;
}
