using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Quillfen.Services;

/// <summary>A remote value that does not fit its companion's model; the companion changes nothing.</summary>
public sealed class RemoteValueException(string message) : Exception(message);

/// <summary>
/// Strict reading of a companion's remote value: one JSON object without type names; each member read by exact
/// kind (true/false, finite numbers, whole numbers in range, lists of at most <see cref="MaxListLength"/>); absent
/// (or null) members give the model's default. Any misfit throws <see cref="RemoteValueException"/>, so a
/// companion converts the whole value before it assigns anything.
/// </summary>
public readonly struct RemoteValueReader
{
    public const int MaxListLength = 10_000;

    readonly JsonObject _object;

    public RemoteValueReader(JsonNode? token)
    {
        if (token is not JsonObject o) throw new RemoteValueException($"expected a JSON object, got {Describe(token)}");
        foreach (var (name, _) in o)
            if (name.StartsWith('$')) throw new RemoteValueException($"\"{name}\" is not allowed: remote values name no types");
        _object = o;
    }

    /// <summary>Whether the value names <paramref name="member"/> with a value other than null.</summary>
    public bool Has(string member) => _object.TryGetPropertyValue(member, out var n) && n is not null;

    public bool Bool(string member, bool fallback)
    {
        if (!_object.TryGetPropertyValue(member, out var n) || n is null) return fallback;
        if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw new RemoteValueException($"\"{member}\" must be true or false, got {Describe(n)}");
    }

    /// <summary>A finite number between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public float Float(string member, float fallback, float min, float max)
    {
        if (!_object.TryGetPropertyValue(member, out var n) || n is null) return fallback;
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d) || !double.IsFinite(d))
            throw new RemoteValueException($"\"{member}\" must be a number, got {Describe(n)}");
        if (d < min || d > max)
            throw new RemoteValueException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" must be from {1} to {2}, got {3}", member, min, max, d));
        return (float)d;
    }

    /// <summary>A list of whole numbers, each at least <paramref name="min"/>; none when absent or null.</summary>
    public List<int>? IntList(string member, int min)
    {
        if (!_object.TryGetPropertyValue(member, out var n) || n is null) return null;
        if (n is not JsonArray a) throw new RemoteValueException($"\"{member}\" must be a list of whole numbers, got {Describe(n)}");
        if (a.Count > MaxListLength)
            throw new RemoteValueException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" holds {1} entries; at most {2} are allowed", member, a.Count, MaxListLength));
        var list = new List<int>(a.Count);
        for (int i = 0; i < a.Count; i++)
        {
            var item = a[i];
            if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d) || !double.IsFinite(d)
                || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
                throw new RemoteValueException(string.Format(CultureInfo.InvariantCulture, "\"{0}\"[{1}] must be a whole number, got {2}", member, i, Describe(item)));
            if (d < min)
                throw new RemoteValueException(string.Format(CultureInfo.InvariantCulture, "\"{0}\"[{1}] must be at least {2}, got {3}", member, i, min, d));
            list.Add((int)d);
        }
        return list;
    }

    static string Describe(JsonNode? n) => n is null ? "null" : n.ToJsonString() is { Length: > 40 } s ? s[..40] + "…" : n.ToJsonString();
}

/// <summary>What every companion does with a value it refuses: one error naming its token; the asset stays as it is.</summary>
public static class RemoteSerializableExtensions
{
    public static void LogRefused(this IRemoteSerializable companion, RemoteValueException e) =>
        Log.Error($"{companion.TokenName}: the remote value is refused and the settings keep their values: {e.Message}");
}
