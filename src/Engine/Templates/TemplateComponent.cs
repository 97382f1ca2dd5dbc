using System.Text.Json;

namespace Engine.Templates;

/// <summary>A component of a template object: its type's full name and its field values as written.</summary>
public sealed class TemplateComponent
{
    internal TemplateComponent(string typeName, IReadOnlyList<KeyValuePair<string, JsonElement>> fields)
    {
        TypeName = typeName;
        Fields = fields;
    }

    public string TypeName { get; }

    /// <summary>Field name → value, in document order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; }

    /// <summary>The value written for a field (names compared without case), or null.</summary>
    public JsonElement? GetField(string name)
    {
        foreach (var (key, value) in Fields)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }
}
