namespace Engine;

/// <summary>How a <see cref="SpriteRenderer"/> fills its size with its sprite.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (its pixels over its pixels per unit), scaled by the transform.</summary>
    Simple,

    /// <summary>The sprite's borders kept unscaled, its middle stretched to fill <see cref="SpriteRenderer.Size"/>.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size to fill <see cref="SpriteRenderer.Size"/>; the last row and column cut.</summary>
    Tiled,
}
