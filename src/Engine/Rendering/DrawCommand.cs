namespace Engine.Rendering;

/// <summary>One item of a frame's draw list, in screen pixels.</summary>
public abstract record DrawCommand
{
    /// <summary>The material it is drawn with; null is the renderer's default drawing.</summary>
    public Material? Material { get; init; }
}

/// <summary>A textured quad; <paramref name="Uv"/> is the source rectangle in 0..1 texture space.</summary>
public sealed record ImageCommand(Texture2D Texture, RectF Rect, Color Tint, RectF Uv) : DrawCommand;

/// <summary>A solid rectangle.</summary>
public sealed record RectCommand(RectF Rect, Color Color) : DrawCommand;

/// <summary>A run of text laid out inside <paramref name="Rect"/>.</summary>
public sealed record TextCommand(string Text, Font Font, float FontSize, RectF Rect, Color Color, TextAnchor Alignment) : DrawCommand
{
    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap { get; init; }
}
