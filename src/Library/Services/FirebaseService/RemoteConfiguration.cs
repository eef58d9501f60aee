using System.Globalization;
using Engine;
using Sdk.RemoteConfig;

namespace Quillfen.Services;

/// <summary>Typed read-only view of the activated remote configuration; an absent key gives false and the neutral value.</summary>
public interface IRemoteConfiguration
{
    bool TryGetFloat(string key, ref float value);
    bool TryGetString(string key, ref string? value);
    bool TryGetBool(string key, ref bool value);
    bool TryGetInt(string key, ref int value);
    string GetString(string key, string defaultValue);
    int GetInt(string key, int defaultValue);
}

/// <summary>The remote configuration over the SDK's active values, read with the SDK's invariant conversions.</summary>
public sealed class RemoteConfiguration : IRemoteConfiguration
{
    readonly IReadOnlyDictionary<string, ConfigValue> _allValues;

    public RemoteConfiguration(IReadOnlyDictionary<string, ConfigValue> allValues)
    {
        // The dictionary is kept, not copied, so later changes to it would show in the reads.
        _allValues = allValues ?? throw new ArgumentNullException(nameof(allValues));
    }

    public bool TryGetFloat(string key, ref float value)
    {
        if (_allValues.TryGetValue(key, out var v)) { value = (float)v.DoubleValue; return true; }
        // Whatever the caller had put in the argument is lost here, so a default cannot be passed
        // in through it.
        value = 0f;
        return false;
    }

    public bool TryGetString(string key, ref string? value)
    {
        if (_allValues.TryGetValue(key, out var v)) { value = v.StringValue; return true; }
        value = null;
        return false;
    }

    public bool TryGetBool(string key, ref bool value)
    {
        if (_allValues.TryGetValue(key, out var v)) { value = v.BooleanValue; return true; }
        value = false;
        return false;
    }

    /// <summary>The whole-number reading; one beyond 32 bits reads as absent with a warning rather than wrapping.</summary>
    public bool TryGetInt(string key, ref int value)
    {
        // Cleared first, so both failing exits below leave 0.
        value = 0;
        if (!_allValues.TryGetValue(key, out var v)) return false;
        long l = v.LongValue;
        // 2147483647 still fits; 2147483648 is refused, because a plain cast would turn it into
        // -2147483648.
        if (l < int.MinValue || l > int.MaxValue)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Remote value \"{0}\" = {1} does not fit a 32-bit integer; it reads as absent", key, l));
            return false;
        }
        value = (int)l;
        return true;
    }

    public string GetString(string key, string defaultValue)
    {
        string? value = null;
        // The default covers an absent key only; an empty text under a present key is returned as
        // it is.
        return TryGetString(key, ref value) ? value! : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        int value = 0;
        // The default also covers a number too large or too small for an int.
        return TryGetInt(key, ref value) ? value : defaultValue;
    }
}

/// <summary>The configuration published when the SDK cannot run: every key is absent.</summary>
public sealed class EmptyRemoteConfiguration : IRemoteConfiguration
{
    /// <summary>
    /// The argument is reset here too, so callers see the same outcome as for a missing key in the
    /// real configuration.
    /// </summary>
    public bool TryGetFloat(string key, ref float value) { value = 0f; return false; }
    public bool TryGetString(string key, ref string? value) { value = null; return false; }
    public bool TryGetBool(string key, ref bool value) { value = false; return false; }
    public bool TryGetInt(string key, ref int value) { value = 0; return false; }
    public string GetString(string key, string defaultValue) => defaultValue;
    public int GetInt(string key, int defaultValue) => defaultValue;
}
