using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The "manifest.json" entry of a bundle:
/// <c>{"format":1,"name":"...","dependencies":["..."],"assets":{"lower/case/path.png":{"entry":"...","type":"Texture2D"}}}</c>.
/// Asset paths are lower-case; records are written sorted, so equal bundles have equal bytes.
/// </summary>
internal sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    public BundleManifest(string name, IReadOnlyList<string> dependencies, SortedDictionary<string, ManifestAsset> assets)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    public string Name { get; }

    public IReadOnlyList<string> Dependencies { get; }

    public SortedDictionary<string, ManifestAsset> Assets { get; }

    /// <summary>The form every asset name is looked up in: "/" separators, lower case, no leading "/".</summary>
    public static string NormalizePath(string path) => path.Trim().Replace('\\', '/').TrimStart('/').ToLowerInvariant();

    /// <exception cref="InvalidDataException">The manifest is not valid.</exception>
    public static BundleManifest Parse(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the manifest is not a JSON object");
            }

            if (root.TryGetProperty("format", out var format) && (!format.TryGetInt32(out var f) || f > CurrentFormat || f < 1))
            {
                throw new InvalidDataException($"manifest format {format} is not supported (this engine reads format {CurrentFormat})");
            }

            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
            var dependencies = new List<string>();
            if (root.TryGetProperty("dependencies", out var deps) && deps.ValueKind == JsonValueKind.Array)
            {
                foreach (var d in deps.EnumerateArray())
                {
                    if (d.ValueKind == JsonValueKind.String)
                    {
                        dependencies.Add(d.GetString()!);
                    }
                }
            }

            var assets = new SortedDictionary<string, ManifestAsset>(StringComparer.Ordinal);
            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the manifest has no \"assets\" object");
            }

            foreach (var p in list.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object
                    || !p.Value.TryGetProperty("entry", out var entry) || entry.ValueKind != JsonValueKind.String
                    || !p.Value.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"manifest record '{p.Name}' needs \"entry\" and \"type\" strings");
                }

                assets[NormalizePath(p.Name)] = new ManifestAsset(entry.GetString()!, type.GetString()!);
            }

            return new BundleManifest(name, dependencies, assets);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"the manifest is not valid JSON: {ex.Message}", ex);
        }
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CurrentFormat);
            w.WriteString("name", Name);
            w.WriteStartArray("dependencies");
            foreach (var d in Dependencies)
            {
                w.WriteStringValue(d);
            }

            w.WriteEndArray();
            w.WriteStartObject("assets");
            foreach (var (path, asset) in Assets)
            {
                w.WriteStartObject(path);
                w.WriteString("entry", asset.Entry);
                w.WriteString("type", asset.Type);
                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }
}
