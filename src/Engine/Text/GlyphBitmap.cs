namespace Engine.Text;

/// <summary>
/// A rasterised glyph: 8-bit coverage, rows top to bottom. <see cref="OffsetX"/>/<see cref="OffsetY"/> place the
/// bitmap's top-left corner relative to the pen on the baseline (y down, so OffsetY is negative above it).
/// </summary>
public sealed record GlyphBitmap(byte[] Coverage, int Width, int Height, int OffsetX, int OffsetY, float Advance);
