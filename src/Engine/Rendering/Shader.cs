using Engine.Assets;

namespace Engine.Rendering;

/// <summary>A shader program as GLSL source; compiled by a renderer that draws with it.</summary>
public sealed class Shader : Asset
{
    public Shader(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
    }

    public string Source { get; }
}
