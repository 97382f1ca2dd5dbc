namespace Engine.Tests.Templates;

/// <summary>A plain nested value set from a JSON object.</summary>
public sealed class Tuning
{
    public int Level;

    public string Label { get; set; } = string.Empty;
}
