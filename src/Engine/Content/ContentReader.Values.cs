using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

internal sealed partial class ContentReader
{
    // ---- plain values ----------------------------------------------------------------------------------

    bool ReadPrimitive(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (node is not JsonValue v) { Error(path, $"expected a {type.Name}"); return false; }
        var vk = v.GetValueKind();
        if (type == typeof(bool))
        {
            if (vk is JsonValueKind.True or JsonValueKind.False) { value = vk == JsonValueKind.True; return true; }
            Error(path, "expected true or false");
            return false;
        }
        if (type == typeof(char))
        {
            if (vk == JsonValueKind.String && v.GetValue<string>() is { Length: 1 } cs) { value = cs[0]; return true; }
            Error(path, "expected a one-character text");
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (vk == JsonValueKind.Number)
            {
                d = v.GetValue<double>();
                if (double.IsInfinity(d) || (type == typeof(float) && float.IsInfinity((float)d)))
                {
                    Error(path, $"{v.GetValue<JsonElement>().GetRawText()} is beyond the range of a {type.Name}");
                    return false;
                }
            }
            else if (vk == JsonValueKind.String && double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ds)) d = ds; // NaN, Infinity
            else { Error(path, $"expected a number for {type.Name}"); return false; }
            if (!_allowNonFinite && !double.IsFinite(d))
            {
                Error(path, $"{d.ToString(CultureInfo.InvariantCulture)} is not a finite number, and this field takes only finite ones");
                return false;
            }
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (vk != JsonValueKind.Number) { Error(path, $"expected an integer for {type.Name}"); return false; }
        var el = v.GetValue<JsonElement>();
        try
        {
            if (type == typeof(ulong))
            {
                if (el.TryGetUInt64(out var u)) { value = u; return true; }
            }
            else if (el.TryGetInt64(out var l))
            {
                value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (OverflowException) { }
        Error(path, $"{el.GetRawText()} is not a {type.Name}");
        return false;
    }

    bool ReadEnum(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (node is JsonValue v)
        {
            var vk = v.GetValueKind();
            object? e = null;
            if (vk == JsonValueKind.Number && v.GetValue<JsonElement>().TryGetInt64(out var l)) e = Enum.ToObject(type, l);
            else if (vk == JsonValueKind.String && Enum.TryParse(type, v.GetValue<string>(), ignoreCase: false, out var named)) e = named;
            if (e is not null)
            {
                if (IsDefinedValue(type, e)) { value = e; return true; }
                Error(path, $"{v.GetValue<JsonElement>().GetRawText()} is not a value of {type.Name}");
                return false;
            }
        }
        Error(path, $"expected a {type.Name} (a number or a name)");
        return false;
    }

    /// <summary>A named value, or for a flags enumeration a combination of named bits.</summary>
    static bool IsDefinedValue(Type type, object value)
    {
        if (Enum.IsDefined(type, value)) return true;
        if (!type.IsDefined(typeof(FlagsAttribute), false)) return false;
        ulong named = 0;
        foreach (var v in Enum.GetValues(type)) named |= Bits(v);
        return (Bits(value) & ~named) == 0;
    }

    static ulong Bits(object enumValue) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(enumValue.GetType())) == TypeCode.UInt64
            ? Convert.ToUInt64(enumValue, CultureInfo.InvariantCulture)
            : unchecked((ulong)Convert.ToInt64(enumValue, CultureInfo.InvariantCulture));

    bool ReadVector(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (node is not JsonArray a || !(a.Count == n || (type == typeof(Color) && a.Count == 3)))
        {
            Error(path, $"expected an array of {n} numbers for {type.Name}");
            return false;
        }
        Span<float> f = stackalloc float[4];
        f[3] = 1f;
        for (int i = 0; i < a.Count; i++)
        {
            if (!ReadPrimitive(a[i]!, typeof(float), path + "[" + i + "]", out var fv)) return false;
            f[i] = (float)fv!;
        }
        value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
            : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
            : new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    bool ReadTextValue(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var s = v.GetValue<string>();
            var ci = CultureInfo.InvariantCulture;
            bool ok;
            if (type == typeof(decimal)) { ok = decimal.TryParse(s, NumberStyles.Number, ci, out var d); value = d; }
            else if (type == typeof(DateTime)) { ok = DateTime.TryParse(s, ci, DateTimeStyles.RoundtripKind, out var d); value = d; }
            else if (type == typeof(DateTimeOffset)) { ok = DateTimeOffset.TryParse(s, ci, DateTimeStyles.RoundtripKind, out var d); value = d; }
            else if (type == typeof(TimeSpan)) { ok = TimeSpan.TryParse(s, ci, out var d); value = d; }
            else { ok = Guid.TryParse(s, out var g); value = g; }
            if (ok) return true;
        }
        value = null;
        Error(path, $"expected a {type.Name} as text");
        return false;
    }
}
