/*
 * Walks a whole JSON tree and checks each "$type" against ContentTypes, creating no objects. The
 * first bad one is reported and false passes up through the recursion, ending the walk. It has to
 * run before reading for a refusal to keep the file from being loaded in part.
 */
using System.Text.Json;

namespace Engine;

internal sealed partial class ContentReader
{
    // ---- type check: a file that names a type outside the allow-list is refused as a whole ---------------

    public bool CheckTypes(JsonElement node, string path) => CheckTypes(node, path, new List<JsonWalk.Step>());

    /// <summary>
    /// The steps list is shared by all levels as a stack of the way down, and is turned into text
    /// only for a message.
    /// </summary>
    bool CheckTypes(JsonElement node, string start, List<JsonWalk.Step> steps)
    {
        switch (node.ValueKind)
        {
            case JsonValueKind.Object:
                Span<char> scratch = stackalloc char[JsonWalk.Scratch];
                foreach (var p in node.EnumerateObject())
                {
                    if (p.NameEquals(TypeKey))
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                        {
                            Error(JsonWalk.PathOf(start, steps), "'$type' must be a type id text");
                            return false;
                        }
                        var id = JsonWalk.Text(p.Value, scratch);
                        // The loop visits repeated keys too, so every "$type" in an object is
                        // checked, not just one.
                        if (ContentTypes.Resolve(id) is null)
                        {
                            ErrorCount++;
                            _log.Error($"Content '{File}' refused: it names type '{id}' at {JsonWalk.PathOf(start, steps)}, which is not an allowed content type; nothing from the file was loaded");
                            return false;
                        }
                    }
                    else
                    {
                        // Pushed before going down and popped after, so the list matches the
                        // current node. On failure it is left as is, because the walk ends.
                        steps.Add(new JsonWalk.Step(p, 0, true));
                        if (!CheckTypes(p.Value, start, steps)) return false;
                        steps.RemoveAt(steps.Count - 1);
                    }
                }
                return true;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in node.EnumerateArray())
                {
                    steps.Add(new JsonWalk.Step(default, i++, false));
                    if (!CheckTypes(item, start, steps)) return false;
                    steps.RemoveAt(steps.Count - 1);
                }
                return true;
            default:
                return true;
        }
    }
}
