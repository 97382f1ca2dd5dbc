namespace Engine.Text;

/// <summary>How text is laid out in its rectangle beyond font, size and alignment.</summary>
public sealed record TextLayoutSettings
{
    public static TextLayoutSettings Default { get; } = new();

    /// <summary>Break lines that would pass the rectangle's right edge (at spaces, between CJK characters, or anywhere in a word too long for a line).</summary>
    public bool Wrap { get; init; }

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Round the pen to whole pixels, so glyphs drawn at scale 1 stay sharp.</summary>
    public bool PixelSnap { get; init; } = true;
}
