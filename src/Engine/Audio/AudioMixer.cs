namespace Engine;

/// <summary>A bus of a mixer; its volume in decibels multiplies every source routed to it and its subgroups.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup? Parent { get; internal set; }
    public float VolumeDecibels { get; internal set; }

    /// <summary>Linear gain of this group and all its parents.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g is not null; g = g.Parent) v *= AudioMixer.DecibelsToLinear(g.VolumeDecibels);
            return v;
        }
    }
}

[Serializable]
public struct AudioMixerGroupDefinition
{
    public string Name;
    /// <summary>Name of the parent group; empty for a child of the master group.</summary>
    public string Parent;
}

[Serializable]
public struct ExposedMixerParameter
{
    public string Name;
    /// <summary>The group whose volume the parameter sets.</summary>
    public string Group;
}

/// <summary>
/// A mixer asset: a "Master" group with named subgroups, and exposed parameters that set a group's volume in
/// decibels (0 dB = unchanged, -140 dB practically silent, at most +20 dB).
/// </summary>
public sealed class AudioMixer : EngineObject, ISerializationCallbackReceiver
{
    public const string MasterGroupName = "Master";
    public const float MaxDecibels = 20f;

    [SerializeField] List<AudioMixerGroupDefinition> _groups = new();
    [SerializeField] List<ExposedMixerParameter> _exposedParameters = new();

    readonly List<AudioMixerGroup> _groupObjects = new();
    readonly Dictionary<string, AudioMixerGroup> _parameterGroups = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _parameterValues = new(StringComparer.Ordinal);

    public AudioMixer() { Rebuild(); }

    public AudioMixerGroup Master => _groupObjects[0];
    public IReadOnlyList<AudioMixerGroup> Groups => _groupObjects;

    public static float DecibelsToLinear(float db) => float.IsNegativeInfinity(db) ? 0f : MathF.Pow(10f, MathF.Min(db, MaxDecibels) / 20f);
    public static float LinearToDecibels(float linear) => linear <= 0f ? -80f : 20f * MathF.Log10(linear);

    /// <summary>Adds a group under a parent (the master group by default).</summary>
    public AudioMixerGroup AddGroup(string name, string? parent = null)
    {
        _groups.Add(new AudioMixerGroupDefinition { Name = name, Parent = parent ?? "" });
        Rebuild();
        return FindGroup(name)!;
    }

    public void ExposeParameter(string name, string group)
    {
        _exposedParameters.Add(new ExposedMixerParameter { Name = name, Group = group });
        Rebuild();
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groupObjects) if (g.Name == name) return g;
        return null;
    }

    /// <summary>Groups whose name starts with the text (all groups for an empty text).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groupObjects) if (g.Name.StartsWith(subPath ?? "", StringComparison.Ordinal)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Sets an exposed parameter in decibels; false (and nothing changes) when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameterGroups.TryGetValue(name, out var g) || float.IsNaN(value)) return false;
        _parameterValues[name] = value;
        g.VolumeDecibels = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (!_parameterGroups.ContainsKey(name)) { value = 0f; return false; }
        value = _parameterValues.TryGetValue(name, out var v) ? v : 0f;
        return true;
    }

    /// <summary>Returns an exposed parameter to 0 dB.</summary>
    public bool ClearFloat(string name)
    {
        if (!_parameterGroups.TryGetValue(name, out var g)) return false;
        _parameterValues.Remove(name);
        g.VolumeDecibels = 0f;
        return true;
    }

    void Rebuild()
    {
        var oldValues = new Dictionary<string, float>(_parameterValues);
        // Keep group objects by name, so sources routed to a group stay routed when the mixer changes.
        var oldGroups = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        foreach (var g in _groupObjects) oldGroups.TryAdd(g.Name, g);
        _groupObjects.Clear();
        _parameterGroups.Clear();
        _parameterValues.Clear();
        if (oldGroups.TryGetValue(MasterGroupName, out var master)) master.VolumeDecibels = 0f;
        else master = new AudioMixerGroup(this, MasterGroupName, null);
        _groupObjects.Add(master);
        // Parents may be listed after their children; resolve in passes.
        var pending = new List<AudioMixerGroupDefinition>(_groups);
        bool progress = true;
        while (pending.Count > 0 && progress)
        {
            progress = false;
            for (int i = 0; i < pending.Count; i++)
            {
                var d = pending[i];
                if (string.IsNullOrEmpty(d.Name) || d.Name == MasterGroupName || FindGroup(d.Name) is not null) { pending.RemoveAt(i--); progress = true; continue; }
                var parent = string.IsNullOrEmpty(d.Parent) ? Master : FindGroup(d.Parent);
                if (parent is null) continue;
                if (oldGroups.TryGetValue(d.Name, out var kept)) { kept.Parent = parent; kept.VolumeDecibels = 0f; _groupObjects.Add(kept); }
                else _groupObjects.Add(new AudioMixerGroup(this, d.Name, parent));
                pending.RemoveAt(i--);
                progress = true;
            }
        }
        foreach (var d in pending) World.CurrentOrNull?.Logger.Error($"Audio mixer '{Name}': group '{d.Name}' names an unknown parent '{d.Parent}'");
        foreach (var p in _exposedParameters)
        {
            var g = string.IsNullOrEmpty(p.Name) ? null : FindGroup(p.Group);
            if (g is null) { World.CurrentOrNull?.Logger.Error($"Audio mixer '{Name}': parameter '{p.Name}' names an unknown group '{p.Group}'"); continue; }
            _parameterGroups[p.Name] = g;
        }
        foreach (var kv in oldValues) SetFloat(kv.Key, kv.Value);
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize() { }

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        _groups ??= new();
        _exposedParameters ??= new();
        Rebuild();
    }
}
