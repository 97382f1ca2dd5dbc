/*
 * Turns UTF-8 JSON into an in-memory tree that holds names, flags and raw field values, creating
 * no live objects. An entry method first parses the bytes into a detached element, then walks it
 * inside Guarded, recursing from each object into its children. Failures on bad syntax, shape or
 * text surface as TemplateException, the one type that the loaders in ObjectTemplate and
 * SceneAsset catch. The path passed down the recursion serves error messages only. Component type
 * names and field values are not checked here; that happens at instantiation.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Templates;

/// <summary>Reads template (".prefab") and scene (".scene") documents into <see cref="TemplateObject"/> trees.</summary>
internal static class TemplateReader
{
    /// <summary>Object keys that are transform values rather than unknown keys.</summary>
    [ProcessWide("a fixed table, never written")]
    private static readonly HashSet<string> s_transformKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "position", "localPosition", "rotation", "localRotation", "eulerAngles", "localEulerAngles", "scale", "localScale",
        "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "anchoredPosition3D", "size",
    };

    public static TemplateObject ReadObject(ReadOnlySpan<byte> json)
    {
        // A span cannot be captured by a lambda, so the bytes are parsed before Guarded and only
        // the resulting element goes in.
        var root = Parse(json);
        return Guarded(() => ReadObject(root, ""));
    }

    /// <summary>A scene: <c>{"name":"...","objects":[...]}</c>; the roots in order.</summary>
    public static (string? Name, TemplateObject[] Roots) ReadScene(ReadOnlySpan<byte> json)
    {
        var root = Parse(json);
        return Guarded(() => ReadScene(root));
    }

    /// <summary>
    /// Runs a read, turning what the JSON elements throw on text they cannot give (an escaped lone surrogate,
    /// in a key or a value, reached through a lookup by name) into the reader's own failure.
    /// </summary>
    private static T Guarded<T>(Func<T> read)
    {
        // The read must finish inside this try: a lazy sequence returned from it would throw
        // later, outside the catch. A TemplateException is not an InvalidOperationException, so
        // messages that already carry an object path pass through unchanged.
        try
        {
            return read();
        }
        catch (InvalidOperationException ex)
        {
            throw new TemplateException($"the document holds invalid text: {ex.Message}", ex);
        }
    }

    private static (string? Name, TemplateObject[] Roots) ReadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException("a scene must be a JSON object with an \"objects\" array");
        }

        // A missing or non-string name gives null rather than an error. Other unknown keys at
        // scene level are ignored, unlike those of an object.
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Text(n, "", "name") : null;
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateException("a scene must be a JSON object with an \"objects\" array");
        }

        // Each root starts with an empty parent path, so its own name begins the paths in
        // messages. The spread runs the reads at once, within Guarded.
        return (name, [.. objects.EnumerateArray().Select(o => ReadObject(o, ""))]);
    }

    private static JsonElement Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            // The clone outlives the document, which is disposed on return; elements of the tree
            // stay usable as long as the tree is.
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Depth is bounded by the JSON reader's default limit of 64 levels, which Parse has already
    /// enforced.
    /// </summary>
    private static TemplateObject ReadObject(JsonElement e, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"{Where(parentPath)}: an object must be a JSON object");
        }

        // The name is read ahead of the loop because the path needs it wherever the key stands. A
        // child "Gun" of "Tank" gets "Tank/Gun"; a failure in the name itself can only cite the
        // parent.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Text(n, parentPath, "name") : "New Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var active = true;
        var layer = 0;
        var transform = new List<KeyValuePair<string, JsonElement>>();
        var components = new List<TemplateComponent>();
        var children = new List<TemplateObject>();
        // When a key is repeated, the later "active" or "layer" wins, while repeated "transform",
        // "components" and "children" entries add up.
        foreach (var p in e.EnumerateObject())
        {
            // These cases match by exact case, so "Layer" falls to the default branch and is
            // rejected, whereas transform keys such as "Position" match in any case.
            switch (KeyOf(p, path))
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
                    // TryGetInt32 is false for fractions and overflow, so 1.5 is refused just as
                    // 32 is.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out layer) || layer is < 0 or > 31)
                    {
                        throw new TemplateException($"{Where(path)}: \"layer\" must be a whole number from 0 to 31");
                    }

                    break;
                case "transform":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new TemplateException($"{Where(path)}: \"transform\" must be a JSON object");
                    }

                    // Keys in here are not compared with s_transformKeys. They join the same list
                    // as inline values, in document order, so one member may occur twice.
                    transform.AddRange(p.Value.EnumerateObject().Select(f => KeyValuePair.Create(KeyOf(f, path), f.Value)));
                    break;
                case "components":
                    components.AddRange(Array(p.Value, path, "components").Select(c => ReadComponent(c, path)));
                    break;
                case "children":
                    children.AddRange(Array(p.Value, path, "children").Select(c => ReadObject(c, path)));
                    break;
                default:
                    var key = KeyOf(p, path);
                    if (!s_transformKeys.Contains(key))
                    {
                        throw new TemplateException($"{Where(path)}: unknown key \"{key}\"");
                    }

                    transform.Add(KeyValuePair.Create(key, p.Value));
                    break;
            }
        }

        return new TemplateObject(name, active, layer, transform, components, children);
    }

    private static TemplateComponent ReadComponent(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || string.IsNullOrWhiteSpace(Text(type, path, "type")))
        {
            throw new TemplateException($"{Where(path)}: a component must be a JSON object with a \"type\" string");
        }

        // ToList decodes the keys now, so a bad one fails with this object's path instead of at a
        // later enumeration. Only the exact key "type" is left out; values stay undecoded.
        var fields = e.EnumerateObject().Select(p => KeyValuePair.Create(KeyOf(p, path), p.Value)).Where(f => f.Key != "type").ToList();
        return new TemplateComponent(Text(type, path, "type").Trim(), fields);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string path, string key) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new TemplateException($"{Where(path)}: \"{key}\" must be an array");

    /// <summary>A string value; an escaped lone surrogate is not text.</summary>
    private static string Text(JsonElement e, string path, string key)
    {
        try
        {
            // Callers have checked that the element is a string, so the result is not null.
            return e.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            throw new TemplateException($"{Where(path)}: \"{key}\" holds invalid text: {ex.Message}", ex);
        }
    }

    private static string KeyOf(JsonProperty p, string path)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException ex)
        {
            throw new TemplateException($"{Where(path)}: a key holds invalid text: {ex.Message}", ex);
        }
    }

    private static string Where(string path) => path.Length == 0 ? "document" : $"object '{path}'";
}
