using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// JSON for the game's own models (remote settings, saved records): public fields and properties by name, names
/// matched without regard to case on reading, unknown names ignored. Not for content files, which keep references
/// and type ids; parsing never names a type, so nothing but the asked-for model can be made.
/// </summary>
public static class ModelJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string Serialize(object? value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Parses into a new T; throws <see cref="JsonException"/> for malformed text.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? Deserialize(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Parses without throwing: false, with the reason, for malformed text.</summary>
    public static bool TryDeserialize<T>(string json, out T? value, out string? error)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The token tree of a JSON text of a model, comments and trailing commas allowed (throws <see cref="JsonException"/> for malformed text).</summary>
    public static JsonNode? Parse(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    /// <summary>
    /// Copies a JSON object's members into an existing object: public fields, public settable properties and
    /// private fields marked serialized, matched by name without regard to case. Members the text does not name
    /// keep their values; unknown names are ignored. Throws <see cref="JsonException"/> for malformed text or values.
    /// </summary>
    public static void Populate(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Parse(json) is not JsonObject o) throw new JsonException("Expected a JSON object to populate from");
        Populate(o, target);
    }

    public static void Populate(JsonObject json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        foreach (var (name, node) in json)
        {
            var member = FindMember(type, name);
            if (member is null) continue;
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var value = node is null ? null : node.Deserialize(memberType, Options);
            if (value is null && memberType.IsValueType && Nullable.GetUnderlyingType(memberType) is null) continue;
            if (member is FieldInfo fi) fi.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        if (target is ISerializationCallbackReceiver r) r.OnAfterDeserialize();
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase) || f.IsInitOnly) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)) || f.IsDefined(typeof(SerializeReferenceAttribute))) return f;
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase) && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }
}
