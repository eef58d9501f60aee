using System.Text.Json.Nodes;

namespace Engine;

internal sealed partial class ContentReader
{
    // ---- type check: a file that names a type outside the allow-list is refused as a whole ---------------

    public bool CheckTypes(JsonNode? node, string path) => CheckTypes(node, (ContentPath)path);

    bool CheckTypes(JsonNode? node, ContentPath path)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    if (key == TypeKey)
                    {
                        if (value is not JsonValue v || !v.TryGetValue<string>(out var id))
                        {
                            Error(path, "'$type' must be a type id text");
                            return false;
                        }
                        if (ContentTypes.Resolve(id) is null)
                        {
                            ErrorCount++;
                            _log.Error($"Content '{File}' refused: it names type '{id}' at {path}, which is not an allowed content type; nothing from the file was loaded");
                            return false;
                        }
                    }
                    else if (!CheckTypes(value, path + "." + key)) return false;
                }
                return true;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if (!CheckTypes(a[i], path + "[" + i + "]")) return false;
                return true;
            default:
                return true;
        }
    }
}
