using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A font: a chain of font faces (TrueType/OpenType data), the first that has a glyph for a character
/// draws it. Glyphs are rasterised on demand, so any character a face holds can be drawn.
/// </summary>
public sealed class Font : Asset
{
    [ProcessWide("the default font, read once from the system's fonts")]
    private static Font? s_default;
    private static readonly Lock s_defaultGate = new();

    public Font(string name, IReadOnlyList<byte[]> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        Name = name;
        Faces = faces;
    }

    /// <summary>
    /// The font used when none is given: the system's Latin face, then its CJK face, then an emoji face, as
    /// found on this machine (faces not found are left out). Settable, for tests and for a bundled font.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (s_defaultGate)
            {
                return s_default ??= Text.SystemFonts.LoadDefault();
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_defaultGate)
            {
                s_default = value;
            }
        }
    }

    /// <summary>Face data in fallback order.</summary>
    public IReadOnlyList<byte[]> Faces { get; }
}
