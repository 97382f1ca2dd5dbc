using System.Text.Json;

namespace Engine.Templates;

/// <summary>
/// One object of a template or scene document: name, active flag, layer, transform values, components and
/// children, as read (nothing is created until the document is instantiated).
/// </summary>
public sealed class TemplateObject
{
    internal TemplateObject(
        string name,
        bool active,
        int layer,
        IReadOnlyList<KeyValuePair<string, JsonElement>> transform,
        IReadOnlyList<TemplateComponent> components,
        IReadOnlyList<TemplateObject> children)
    {
        Name = name;
        Active = active;
        Layer = layer;
        Transform = transform;
        Components = components;
        Children = children;
    }

    public string Name { get; }

    public bool Active { get; }

    public int Layer { get; }

    /// <summary>Transform values given on the object itself or in its "transform" entry.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Transform { get; }

    public IReadOnlyList<TemplateComponent> Components { get; }

    public IReadOnlyList<TemplateObject> Children { get; }

    /// <summary>The first component whose type name is <paramref name="typeName"/> (full or after the last dot).</summary>
    public TemplateComponent? FindComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return Components.FirstOrDefault(c => c.TypeName == typeName || c.TypeName.EndsWith("." + typeName, StringComparison.Ordinal));
    }
}
