using System.Text.Json;

namespace Engine.Templates;

/// <summary>Reads template (".prefab") and scene (".scene") documents into <see cref="TemplateObject"/> trees.</summary>
internal static class TemplateReader
{
    /// <summary>Object keys that are transform values rather than unknown keys.</summary>
    private static readonly HashSet<string> s_transformKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "position", "localPosition", "rotation", "localRotation", "eulerAngles", "localEulerAngles", "scale", "localScale",
        "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "anchoredPosition3D", "size",
    };

    public static TemplateObject ReadObject(ReadOnlySpan<byte> json)
    {
        var root = Parse(json);
        return ReadObject(root, "");
    }

    /// <summary>A scene: <c>{"name":"...","objects":[...]}</c>; the roots in order.</summary>
    public static (string? Name, TemplateObject[] Roots) ReadScene(ReadOnlySpan<byte> json)
    {
        var root = Parse(json);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException("a scene must be a JSON object with an \"objects\" array");
        }

        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateException("a scene must be a JSON object with an \"objects\" array");
        }

        return (name, [.. objects.EnumerateArray().Select(o => ReadObject(o, ""))]);
    }

    private static JsonElement Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"not valid JSON: {ex.Message}", ex);
        }
    }

    private static TemplateObject ReadObject(JsonElement e, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"{Where(parentPath)}: an object must be a JSON object");
        }

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "New Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var active = true;
        var layer = 0;
        var transform = new List<KeyValuePair<string, JsonElement>>();
        var components = new List<TemplateComponent>();
        var children = new List<TemplateObject>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    break;
                case "active":
                    active = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new TemplateException($"{Where(path)}: \"active\" must be true or false"),
                    };
                    break;
                case "layer":
                    if (!p.Value.TryGetInt32(out layer) || layer is < 0 or > 31)
                    {
                        throw new TemplateException($"{Where(path)}: \"layer\" must be a whole number from 0 to 31");
                    }

                    break;
                case "transform":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new TemplateException($"{Where(path)}: \"transform\" must be a JSON object");
                    }

                    transform.AddRange(p.Value.EnumerateObject().Select(f => KeyValuePair.Create(f.Name, f.Value)));
                    break;
                case "components":
                    components.AddRange(Array(p.Value, path, "components").Select(c => ReadComponent(c, path)));
                    break;
                case "children":
                    children.AddRange(Array(p.Value, path, "children").Select(c => ReadObject(c, path)));
                    break;
                default:
                    if (!s_transformKeys.Contains(p.Name))
                    {
                        throw new TemplateException($"{Where(path)}: unknown key \"{p.Name}\"");
                    }

                    transform.Add(KeyValuePair.Create(p.Name, p.Value));
                    break;
            }
        }

        return new TemplateObject(name, active, layer, transform, components, children);
    }

    private static TemplateComponent ReadComponent(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || string.IsNullOrWhiteSpace(type.GetString()))
        {
            throw new TemplateException($"{Where(path)}: a component must be a JSON object with a \"type\" string");
        }

        var fields = e.EnumerateObject().Where(p => p.Name != "type").Select(p => KeyValuePair.Create(p.Name, p.Value)).ToList();
        return new TemplateComponent(type.GetString()!.Trim(), fields);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string path, string key) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new TemplateException($"{Where(path)}: \"{key}\" must be an array");

    private static string Where(string path) => path.Length == 0 ? "document" : $"object '{path}'";
}
