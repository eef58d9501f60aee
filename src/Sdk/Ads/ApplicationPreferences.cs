using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Sdk.Platform;

namespace Sdk.Ads;

/// <summary>
/// The device's application preferences as the ad SDK reads them (where the consent form leaves its TCF keys): a
/// store of its own in the data folder's <c>app-prefs.json</c>, apart from the game's preference store, so clearing
/// the game's progress keeps the consent, as on a phone. Written through at each change; a broken file reads as
/// empty with one error. Safe from any thread. One per world.
/// </summary>
public sealed class ApplicationPreferences
{
    public const string FileName = "app-prefs.json";

    static readonly ConditionalWeakTable<World, ApplicationPreferences> Instances = new();

    readonly World _world;
    readonly object _gate = new();
    JsonObject? _values;

    ApplicationPreferences(World world) { _world = world; }

    public static ApplicationPreferences For(World world) => Instances.GetValue(world, static w => new ApplicationPreferences(w));
    public static ApplicationPreferences Current => For(World.Current);

    string PathOf => System.IO.Path.Combine(_world.Application.PersistentDataPath, FileName);

    JsonObject Values
    {
        get
        {
            if (_values is not null) return _values;
            _values = new JsonObject();
            try
            {
                if (File.Exists(PathOf) && JsonNode.Parse(File.ReadAllText(PathOf)) is JsonObject o) _values = o;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                _world.Logger.Error($"Application preferences '{PathOf}' cannot be read ({e.Message}); they start empty");
            }
            return _values;
        }
    }

    /// <summary>The text under <paramref name="key"/>; none when absent or not a text.</summary>
    public string? GetString(string key)
    {
        lock (_gate) return Values[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    }

    /// <summary>The whole number under <paramref name="key"/>; 0 when absent or not a whole number.</summary>
    public int GetInt(string key)
    {
        lock (_gate) return Values[key] is JsonValue v && v.TryGetValue(out int i) ? i : 0;
    }

    public void SetString(string key, string value) { lock (_gate) { Values[key] = value; Save(); } }

    public void SetInt(string key, int value) { lock (_gate) { Values[key] = value; Save(); } }

    public void DeleteKey(string key) { lock (_gate) { if (Values.Remove(key)) Save(); } }

    void Save()
    {
        try
        {
            Directory.CreateDirectory(_world.Application.PersistentDataPath);
            string temp = PathOf + ".tmp";
            File.WriteAllText(temp, Values.ToJsonString());
            File.Move(temp, PathOf, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Logger.Error($"Application preferences '{PathOf}' cannot be written ({e.Message})");
        }
    }
}
