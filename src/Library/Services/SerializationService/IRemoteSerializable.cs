using System.Text.Json.Nodes;

namespace Quillfen.Services;

/// <summary>
/// The remote companion of a settings asset: its remote-configuration key, applying a parsed remote value to the
/// asset, and the asset's tunable values as JSON.
/// </summary>
public interface IRemoteSerializable
{
    string TokenName => "";

    void DeserializeJson(JsonNode? token);

    string SerializeJson();
}
