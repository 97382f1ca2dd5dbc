/*
 * Converts a bundle's manifest between its JSON bytes and an in-memory table of asset records
 * keyed by normalized path. Parse first tries a strict single-pass reader; when that gives null,
 * the same bytes go to the document-based ParseAny, which is more lenient and explains what it
 * rejects. Both readers pass asset paths through NormalizePath, so the table's keys have the form
 * that lookups use. In the other direction, AssetBundleWriter constructs a manifest from its own
 * records and stores the bytes from ToJson.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The "manifest.json" entry of a bundle:
/// <c>{"format":1,"name":"...","dependencies":["..."],"assets":{"lower/case/path.png":{"entry":"...","type":"Texture2D"}}}</c>.
/// Asset paths are lower-case; records are written sorted, so equal bundles have equal bytes.
/// </summary>
internal sealed class BundleManifest
{
    /// <summary>
    /// AssetBundleWriter puts the assets' own entries under "data/", so an asset called
    /// "manifest.json" becomes "data/manifest.json" and does not collide with this one.
    /// </summary>
    public const string EntryName = "manifest.json";
    /// <summary>
    /// Both the number ToJson writes and the highest one the two readers accept, counting from 1.
    /// Raising it makes both of them accept the older formats as well.
    /// </summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// Filled by the first use of Records and then reused; nothing here resets it if Assets changes
    /// afterwards.
    /// </summary>
    private ManifestRecords? _records;

    /// <summary>
    /// Keeps the collections it is given, without copying, sorting or normalizing. Callers must
    /// pass assets whose keys are already normalized and whose comparer is ordinal, as both readers
    /// and AssetBundleWriter do.
    /// </summary>
    public BundleManifest(string name, IReadOnlyList<string> dependencies, SortedDictionary<string, ManifestAsset> assets)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
    }

    /// <summary>
    /// Empty, not null, when the manifest read had no name.
    /// </summary>
    public string Name { get; }

    /// <summary>
    /// In file order after reading, repeats included; AssetBundleWriter supplies them sorted and
    /// unique.
    /// </summary>
    public IReadOnlyList<string> Dependencies { get; }

    public SortedDictionary<string, ManifestAsset> Assets { get; }

    /// <summary>The records by place, made on first use.</summary>
    public ManifestRecords Records => _records ??= new ManifestRecords(Assets);

    /// <summary>What a name in the normal form never holds: upper case, "\\", controls, and anything beyond ASCII.</summary>
    private static readonly SearchValues<char> NotNormal = SearchValues.Create(NotNormalChars());

    /// <summary>
    /// Gives 59 characters: 26 capitals, the backslash and the 32 controls below the space.
    /// Characters beyond ASCII are not listed, so NormalizePath needs its separate Ascii.IsValid
    /// test.
    /// </summary>
    private static string NotNormalChars()
    {
        var chars = new System.Text.StringBuilder("ABCDEFGHIJKLMNOPQRSTUVWXYZ\\");
        // The space itself is left out because it is legal inside a name; NormalizePath tests for
        // it only at the two ends, where Trim would remove it.
        for (var c = '\0'; c < ' '; c++)
        {
            chars.Append(c);
        }

        return chars.ToString();
    }

    /// <summary>The form every asset name is looked up in: "/" separators, lower case, no leading "/".</summary>
    public static string NormalizePath(string path)
    {
        // Names already in that form (as every manifest key is) come back as they are, after one scan.
        if (path.Length > 0 && path[0] != '/' && path[0] != ' ' && path[^1] != ' '
            && path.AsSpan().IndexOfAny(NotNormal) < 0 && Ascii.IsValid(path))
        {
            return path;
        }

        // Backslashes must be replaced before the leading slashes are trimmed, or a leading
        // backslash would survive as "/". For example "\Art\Hero.PNG" becomes "/Art/Hero.PNG",
        // then "Art/Hero.PNG", then "art/hero.png". An empty name, or one of slashes alone, ends
        // up empty.
        return path.Trim().Replace('\\', '/').TrimStart('/').ToLowerInvariant();
    }

    /// <exception cref="InvalidDataException">The manifest is not valid.</exception>
    public static BundleManifest Parse(byte[] json) => TryParseCommon(json) ?? ParseAny(json);

    /// <summary>
    /// The manifest as the packer writes it, read in one pass without building a document: an object of
    /// "format", "name", "dependencies" (strings) and "assets" (records of "entry" and "type" strings), each
    /// once, other properties skipped. Null for anything else, which <see cref="ParseAny"/> then reads (or
    /// rejects) with its own messages.
    /// </summary>
    internal static BundleManifest? TryParseCommon(byte[] json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            string? name = null;
            List<string>? dependencies = null;
            SortedDictionary<string, ManifestAsset>? assets = null;
            // Only marks that "format" was met, so that a second one is refused; a manifest
            // without it is accepted, as in ParseAny.
            var format = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("format"u8))
                {
                    if (format || !reader.Read() || reader.TokenType != JsonTokenType.Number
                        || !reader.TryGetInt32(out var f) || f < 1 || f > CurrentFormat)
                    {
                        return null;
                    }

                    format = true;
                }
                else if (reader.ValueTextEquals("name"u8))
                {
                    if (!TryReadOnce(ref reader, ref name))
                    {
                        return null;
                    }
                }
                else if (reader.ValueTextEquals("dependencies"u8))
                {
                    if (dependencies is not null || !reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                    {
                        return null;
                    }

                    dependencies = [];
                    // Stops at the first token that is not a string, so the check below tells a
                    // finished array from a mixed one. With ["a", 3] it stops at 3 and the result
                    // is null; ParseAny then keeps "a" and ignores the 3.
                    while (reader.Read() && reader.TokenType == JsonTokenType.String)
                    {
                        dependencies.Add(reader.GetString()!);
                    }

                    if (reader.TokenType != JsonTokenType.EndArray)
                    {
                        return null;
                    }
                }
                else if (reader.ValueTextEquals("assets"u8))
                {
                    if (assets is not null || !reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                    {
                        return null;
                    }

                    assets = new SortedDictionary<string, ManifestAsset>(StringComparer.Ordinal);
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var path = reader.GetString()!;
                        // ReadRecord leaves the reader on the record's closing brace, so the
                        // loop's next Read gives either another path or the end of "assets".
                        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || ReadRecord(ref reader) is not { } record)
                        {
                            return null;
                        }

                        // Paths that normalize alike share a key and the later record wins:
                        // "A.png" followed by "a.png" leaves one record. ParseAny does the same,
                        // so the choice of reader does not change the result.
                        assets[NormalizePath(path)] = record;
                    }

                    if (reader.TokenType != JsonTokenType.EndObject)
                    {
                        return null;
                    }
                }
                else if (!reader.TrySkip())
                {
                    return null;
                }
            }

            // Anything after the root object is an error that the full reader reports.
            if (reader.TokenType != JsonTokenType.EndObject || assets is null || reader.Read())
            {
                return null;
            }

            // A missing name or dependency list gets the same empty default as in ParseAny; only
            // "assets" is required.
            return new BundleManifest(name ?? string.Empty, dependencies ?? [], assets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Malformed or empty input makes Read throw JsonException, and a string that cannot be
            // decoded makes GetString throw InvalidOperationException. Null leaves the verdict to
            // ParseAny.
            return null;
        }
    }

    /// <summary>One record's "entry" and "type" strings, each once, other properties skipped; null otherwise.</summary>
    private static ManifestAsset? ReadRecord(ref Utf8JsonReader reader)
    {
        // Expects the reader on the record's opening brace. After a null result the reader may
        // stand anywhere inside the record, so the caller must give up the whole pass.
        string? entry = null;
        string? type = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("entry"u8))
            {
                if (!TryReadOnce(ref reader, ref entry))
                {
                    return null;
                }
            }
            else if (reader.ValueTextEquals("type"u8))
            {
                if (!TryReadOnce(ref reader, ref type))
                {
                    return null;
                }
            }
            else if (!reader.TrySkip())
            {
                return null;
            }
        }

        // The loop also ends on a token that is not a property name, hence the test for the
        // closing brace. Empty strings count as present.
        return reader.TokenType == JsonTokenType.EndObject && entry is not null && type is not null ? new ManifestAsset(entry, type) : null;
    }

    /// <summary>
    /// Accepts shapes the fast pass refuses: for a repeated property TryGetProperty takes the last
    /// one, a name that is not a string becomes empty, and dependencies that are not strings are
    /// skipped.
    /// </summary>
    internal static BundleManifest ParseAny(byte[] json)
    {
        try
        {
            // The strings taken out below are copies, so the manifest stays valid after the
            // document is disposed.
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
                    // One bad record rejects the whole manifest, not just that asset.
                    throw new InvalidDataException($"manifest record '{p.Name}' needs \"entry\" and \"type\" strings");
                }

                assets[NormalizePath(p.Name)] = new ManifestAsset(entry.GetString()!, type.GetString()!);
            }

            return new BundleManifest(name, dependencies, assets);
        }
        catch (JsonException ex)
        {
            // Wraps syntax errors only; the InvalidDataException cases above pass through with
            // their own messages.
            throw new InvalidDataException($"the manifest is not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Writes both collections in the order they enumerate, so equal bytes for equal bundles depend
    /// on the caller passing dependencies in a fixed order; Assets sorts itself.
    /// </summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        // The inner scope disposes the writer, which flushes its buffer into the stream; calling
        // ToArray before that could miss the end of the JSON.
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
                // The key is written as it stands, not normalized again. An asset "art/a.png" from
                // AssetBundleWriter becomes a property of that name whose entry is
                // "data/art/a.png".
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

    /// <summary>Reads the string value of a property met for the first time; false for a second one or another kind of value.</summary>
    private static bool TryReadOnce(ref Utf8JsonReader reader, ref string? value)
    {
        // Null serves as the "not met yet" mark. This works because a JSON null is not a String
        // token and is refused, so a successful read always leaves a value, even if an empty one.
        if (value is not null || !reader.Read() || reader.TokenType != JsonTokenType.String)
        {
            return false;
        }

        value = reader.GetString()!;
        return true;
    }
}
