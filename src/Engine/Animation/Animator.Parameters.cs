/*
 * Reads and writes animator parameters by name, with values of every type held as floats in
 * _values. The accessors go through Param, which calls EnsureBound, then turns the name into a
 * slot only if the declared type matches. When it fails, setters change nothing, getters return
 * zero or false, and WarnOnce logs the first failure for that name.
 */
namespace Engine.Animation;

public sealed partial class Animator
{
    // ---- parameters -------------------------------------------------------------------------------

    public void SetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger, out int i)) _values[i] = 1f; }
    public void ResetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger, out int i)) _values[i] = 0f; }
    public void SetBool(string name, bool value) { if (Param(name, AnimatorParameterType.Bool, out int i)) _values[i] = value ? 1f : 0f; }
    public void SetFloat(string name, float value) { if (Param(name, AnimatorParameterType.Float, out int i)) _values[i] = value; }
    /// <summary>
    /// Held as a float, so whole numbers are exact only up to 16777216 in size.
    /// </summary>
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
            // Types must match exactly: SetBool on a Trigger parameter is refused, although both
            // store 0 or 1.
            if (_parameterTypes[index] == type) return true;
            WarnOnce(name, $"Animator on '{Name}': parameter '{name}' is a {_parameterTypes[index]}, not a {type}");
            return false;
        }
        // A failed lookup leaves index at 0, which could be a real slot, so it is overwritten.
        index = -1;
        WarnOnce(name ?? "", $"Animator on '{Name}': no {type.ToString().ToLowerInvariant()} parameter '{name}'");
        return false;
    }

    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }
}
