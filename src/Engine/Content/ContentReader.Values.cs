/*
 * Converts single JSON values into primitives, enums, vectors and text-based types such as
 * decimal, DateTime and Guid. TryRead chooses the method by kind, and each one returns true with a
 * boxed value of the asked type, or reports an error at the path and returns false. Floats,
 * doubles and vector elements share RealProblem, which obeys the _allowNonFinite flag that
 * ReadFields sets for the current field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

internal sealed partial class ContentReader
{
    // ---- plain values ----------------------------------------------------------------------------------

    static bool IsPlainValue(JsonElement v) => v.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null or JsonValueKind.Undefined);

    /// <summary>
    /// Every integer type ends in the common error at the bottom, whether the number has a
    /// fraction, is out of range or has the wrong sign.
    /// </summary>
    bool ReadPrimitive(JsonElement v, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (!IsPlainValue(v)) { Error(path, $"expected a {type.Name}"); return false; }
        var vk = v.ValueKind;
        if (type == typeof(bool))
        {
            if (vk is JsonValueKind.True or JsonValueKind.False) { value = vk == JsonValueKind.True; return true; }
            Error(path, "expected true or false");
            return false;
        }
        if (type == typeof(char))
        {
            if (vk == JsonValueKind.String && v.GetString() is { Length: 1 } cs) { value = cs[0]; return true; }
            Error(path, "expected a one-character text");
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // A null from RealProblem means success, and only then does d hold a usable number.
            if (RealProblem(v, type, out var d) is { } problem) { Error(path, problem); return false; }
            // The cast to object keeps the float a float. Without it both branches would become
            // double, and a boxed double cannot be assigned to a float field.
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (vk != JsonValueKind.Number) { Error(path, $"expected an integer for {type.Name}"); return false; }
        try
        {
            // Handled apart because values above long.MaxValue do not fit the signed read used for
            // the other types.
            if (type == typeof(ulong))
            {
                if (v.TryGetUInt64(out var u)) { value = u; return true; }
            }
            else if (v.TryGetInt64(out var l))
            {
                // The common case without the general conversion's boxing of the long.
                if (type == typeof(int)) { if (l is >= int.MinValue and <= int.MaxValue) { value = (int)l; return true; } }
                else
                {
                    // Throws OverflowException when the number is too large or small for the type,
                    // such as 300 for a byte; the empty catch below lets that fall through to the
                    // error.
                    value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                    return true;
                }
            }
        }
        catch (OverflowException) { }
        Error(path, $"{v.GetRawText()} is not a {type.Name}");
        return false;
    }

    /// <summary>Why a value is not a float or double this field takes, or null with the number.</summary>
    string? RealProblem(JsonElement v, Type type, out double d)
    {
        d = 0;
        if (!IsPlainValue(v)) return $"expected a {type.Name}";
        var vk = v.ValueKind;
        if (vk == JsonValueKind.Number)
        {
            // A huge literal may parse to infinity instead of failing, so the result is tested as
            // well. 1e39 is refused for a float, whose cast gives infinity, but accepted for a
            // double.
            if (!v.TryGetDouble(out d) || double.IsInfinity(d) || (type == typeof(float) && float.IsInfinity((float)d)))
                return $"{v.GetRawText()} is beyond the range of a {type.Name}";
        }
        else if (vk == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ds)) d = ds; // NaN, Infinity
        else return $"expected a number for {type.Name}";
        // Infinite number literals were already refused above, so this stops text such as "NaN"
        // unless the field allows it.
        if (!_allowNonFinite && !double.IsFinite(d))
            return $"{d.ToString(CultureInfo.InvariantCulture)} is not a finite number, and this field takes only finite ones";
        return null;
    }

    /// <summary>
    /// Two different messages are possible: a value that converts but is not defined is named as
    /// such, while an unknown name or another kind of node gets the general one.
    /// </summary>
    bool ReadEnum(JsonElement v, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (IsPlainValue(v))
        {
            var vk = v.ValueKind;
            object? e = null;
            if (vk == JsonValueKind.Number && v.TryGetInt64(out var l)) e = Enum.ToObject(type, l);
            else if (vk == JsonValueKind.String)
            {
                Span<char> scratch = stackalloc char[JsonWalk.Scratch];
                // TryParse also accepts digits and comma-separated names as text, so its success
                // does not prove that the value is defined; IsDefinedValue decides that.
                if (Enum.TryParse(type, JsonWalk.Text(v, scratch), ignoreCase: false, out var named)) e = named;
            }
            if (e is not null)
            {
                if (IsDefinedValue(type, e)) { value = e; return true; }
                Error(path, $"{v.GetRawText()} is not a value of {type.Name}");
                return false;
            }
        }
        Error(path, $"expected a {type.Name} (a number or a name)");
        return false;
    }

    /// <summary>A named value, or for a flags enumeration a combination of named bits.</summary>
    static bool IsDefinedValue(Type type, object value)
    {
        // This alone would refuse unnamed combinations of flags, which is why the bit test follows
        // for flags enumerations.
        if (Enum.IsDefined(type, value)) return true;
        if (!type.IsDefined(typeof(FlagsAttribute), false)) return false;
        ulong named = 0;
        foreach (var v in Enum.GetValues(type)) named |= Bits(v);
        // With named bits 1, 2 and 4 the mask is 7: the value 3 leaves nothing outside it and
        // passes, while 8 leaves 8 and fails. Zero passes even when it has no name.
        return (Bits(value) & ~named) == 0;
    }

    /// <summary>
    /// ToInt64 would overflow on large ulong values, so that underlying type goes its own way. A
    /// negative value keeps its bit pattern: -1 becomes all 64 bits set.
    /// </summary>
    static ulong Bits(object enumValue) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(enumValue.GetType())) == TypeCode.UInt64
            ? Convert.ToUInt64(enumValue, CultureInfo.InvariantCulture)
            : unchecked((ulong)Convert.ToInt64(enumValue, CultureInfo.InvariantCulture));

    bool ReadVector(JsonElement node, Type type, ContentPath path, out object? value)
    {
        value = null;
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        // A node that is not an array gets -1, which matches no length and so ends in the error
        // below.
        int count = node.ValueKind == JsonValueKind.Array ? node.GetArrayLength() : -1;
        if (!(count == n || (type == typeof(Color) && count == 3)))
        {
            Error(path, $"expected an array of {n} numbers for {type.Name}");
            return false;
        }
        Span<float> f = stackalloc float[4];
        // Preset for a color of three numbers: [1, 0, 0] gives alpha 1. Types of four numbers
        // overwrite it.
        f[3] = 1f;
        int i = 0;
        foreach (var item in node.EnumerateArray())
        {
            // The element's path is made only for a message: vectors are the most common values in a file.
            if (RealProblem(item, typeof(float), out var d) is { } problem) { Error(path.Element(i), problem); return false; }
            f[i++] = (float)d;
        }
        // Color is what remains when no other type matches, so a new vector type needs its own
        // branch here as well as its length in n.
        value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
            : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
            : new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>
    /// The last branch treats any type not listed as a Guid, so a new text type has to be added
    /// before it.
    /// </summary>
    bool ReadTextValue(JsonElement v, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            var ci = CultureInfo.InvariantCulture;
            bool ok;
            // RoundtripKind in the date branches keeps the kind written in the text, so a UTC time
            // stays UTC instead of being turned into local time.
            if (type == typeof(decimal)) { ok = decimal.TryParse(s, NumberStyles.Number, ci, out var d); value = d; }
            else if (type == typeof(DateTime)) { ok = DateTime.TryParse(s, ci, DateTimeStyles.RoundtripKind, out var d); value = d; }
            else if (type == typeof(DateTimeOffset)) { ok = DateTimeOffset.TryParse(s, ci, DateTimeStyles.RoundtripKind, out var d); value = d; }
            else if (type == typeof(TimeSpan)) { ok = TimeSpan.TryParse(s, ci, out var d); value = d; }
            else { ok = Guid.TryParse(s, out var g); value = g; }
            if (ok) return true;
        }
        // A failed parse has left a boxed default, such as zero, in value; it is cleared so that
        // the caller does not take it for a result.
        value = null;
        Error(path, $"expected a {type.Name} as text");
        return false;
    }
}
