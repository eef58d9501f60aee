using System.Collections.Concurrent;

namespace Engine;

/// <summary>Shader lookups shared by every world: property ids are stable for the life of the process.</summary>
public static class Shader
{
    static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> Names = new();
    static int _next;

    /// <summary>The id of a shader property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Ids.TryGetValue(name, out int id)) return id;
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out id)) return id;
            id = ++_next;
            Names[id] = name;
            Ids[name] = id;
            return id;
        }
    }

    internal static string NameOf(int id) => Names.TryGetValue(id, out var n) ? n : "";
}

[Serializable]
public struct MaterialColorProperty
{
    public string Name;
    public Color Value;
}

[Serializable]
public struct MaterialFloatProperty
{
    public string Name;
    public float Value;
}

/// <summary>
/// A shader name with named colour and float properties. Renderers share their material: a change shows on every
/// renderer that uses it. Copy with the copy constructor for a renderer of its own.
/// </summary>
public sealed class Material : EngineObject, ISerializationCallbackReceiver
{
    /// <summary>The lit shader the backend draws renderers with when a material names no other.</summary>
    public const string DefaultShader = "Lit";

    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int TopId = Shader.PropertyToID("_Top");
    public static readonly int BottomId = Shader.PropertyToID("_Bottom");

    [SerializeField] string _shader = DefaultShader;
    [SerializeField] List<MaterialColorProperty> _colors = new();
    [SerializeField] List<MaterialFloatProperty> _floats = new();

    readonly Dictionary<int, Color> _colorValues = new();
    readonly Dictionary<int, float> _floatValues = new();

    public Material() { }

    public Material(string shaderName) { _shader = shaderName; }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        foreach (var kv in source._colorValues) _colorValues[kv.Key] = kv.Value;
        foreach (var kv in source._floatValues) _floatValues[kv.Key] = kv.Value;
        Version = 1;
    }

    public string ShaderName { get => _shader; set { _shader = value ?? DefaultShader; Version++; } }

    /// <summary>Bumped on every change, so the backend can cache what it derives.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color"), white when unset.</summary>
    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _colorValues[id] = value; Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _colorValues.TryGetValue(id, out var c) ? c : Color.White;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floatValues[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floatValues.TryGetValue(id, out var f) ? f : 0f;

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _colorValues.ContainsKey(id) || _floatValues.ContainsKey(id);

    public bool TryGetColor(int id, out Color value) => _colorValues.TryGetValue(id, out value);

    /// <summary>Fills the lists with every set property (for the backend's uniforms); no allocation once they are sized.</summary>
    internal void CopyProperties(List<(int Id, Color Value)> colors, List<(int Id, float Value)> floats)
    {
        colors.Clear();
        foreach (var kv in _colorValues) colors.Add((kv.Key, kv.Value));
        floats.Clear();
        foreach (var kv in _floatValues) floats.Add((kv.Key, kv.Value));
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
        _colors.Clear();
        foreach (var kv in _colorValues) _colors.Add(new MaterialColorProperty { Name = Shader.NameOf(kv.Key), Value = kv.Value });
        _floats.Clear();
        foreach (var kv in _floatValues) _floats.Add(new MaterialFloatProperty { Name = Shader.NameOf(kv.Key), Value = kv.Value });
    }

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        _colorValues.Clear();
        if (_colors is not null)
            foreach (var p in _colors) if (!string.IsNullOrEmpty(p.Name)) _colorValues[Shader.PropertyToID(p.Name)] = p.Value;
        _floatValues.Clear();
        if (_floats is not null)
            foreach (var p in _floats) if (!string.IsNullOrEmpty(p.Name)) _floatValues[Shader.PropertyToID(p.Name)] = p.Value;
        _shader ??= DefaultShader;
        Version++;
    }
}
