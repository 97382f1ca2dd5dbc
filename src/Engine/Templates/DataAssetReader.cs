using System.Text.Json;
using Engine.Assets;

namespace Engine.Templates;

/// <summary>
/// Reads the small JSON data assets (clips, clip replacements, effect profiles): one JSON object whose keys
/// set the asset's fields as template fields are set, asset references by asset path.
/// </summary>
internal static class DataAssetReader
{
    /// <exception cref="InvalidDataException">The bytes are not a JSON object.</exception>
    public static JsonElement Root(AssetLoadContext context, string kind)
    {
        try
        {
            using var doc = JsonDocument.Parse(context.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                ? doc.RootElement.Clone()
                : throw new InvalidDataException($"{kind} '{context.Path}' must be a JSON object");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{kind} '{context.Path}' is not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>Sets the fields of <paramref name="target"/> from the object's keys, except <paramref name="skip"/>; a bad one is a warning.</summary>
    public static void Apply(object target, JsonElement obj, AssetLoadContext context, params string[] skip)
    {
        var fields = obj.EnumerateObject()
            .Select(p => KeyValuePair.Create(p.Name, p.Value))
            .Where(f => !skip.Contains(f.Key, StringComparer.OrdinalIgnoreCase))
            .ToList();
        TemplateValues.Apply(target, fields, Context(context), target.GetType().Name);
    }

    /// <summary>What field values of a data asset refer to: assets only (it has no objects).</summary>
    public static TemplateContext Context(AssetLoadContext context) => new(context.Path, context.Resolver, _ => null);
}
