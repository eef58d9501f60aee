using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace VuvIrer.Utility;

/// <summary>Reads the remote JSON value of a settings companion into its model.</summary>
public static class RemoteModelReader
{
    /// <summary>
    /// The value as a <typeparamref name="T"/> (absent keys keep the model's defaults); a value that is not an object
    /// or does not fit the model logs one error under the token name and gives false.
    /// </summary>
    public static bool TryRead<T>(JsonNode? token, string tokenName, out T model) where T : class, new()
    {
        try
        {
            model = token is JsonObject ? token.Deserialize<T>() ?? new T() : throw new JsonException("not an object");
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"{tokenName}: the remote value cannot be read and is ignored: {e.Message}");
            model = new T();
            return false;
        }
    }
}
