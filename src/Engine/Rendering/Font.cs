namespace Engine.Rendering;

/// <summary>
/// A font: a chain of font faces (TrueType/OpenType data), the first that has a glyph for a character
/// draws it. Glyphs are rasterised on demand, so any character a face holds can be drawn.
/// </summary>
public sealed class Font
{
    public Font(string name, IReadOnlyList<byte[]> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        Name = name;
        Faces = faces;
    }

    public string Name { get; }

    /// <summary>Face data in fallback order.</summary>
    public IReadOnlyList<byte[]> Faces { get; }
}
