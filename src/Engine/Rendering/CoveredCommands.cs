using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Finds where the visible part of a frame begins: everything drawn before a command that covers the whole
/// surface with no transparency (an opaque rectangle, or an image of a texture whose every pixel is opaque,
/// untinted by transparency and drawn without a material) is hidden under it, and need not be drawn at all.
/// </summary>
internal sealed class CoveredCommands
{
    private readonly ConditionalWeakTable<Texture2D, Opacity> _opacity = [];

    /// <summary>The index of the first command that can show on a surface of this size.</summary>
    public int FirstVisible(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        for (var i = commands.Count - 1; i > 0; i--)
        {
            if (Covers(commands[i], width, height))
            {
                return i;
            }
        }

        return 0;
    }

    private bool Covers(DrawCommand command, int width, int height)
    {
        if (command.Material is not null)
        {
            return false;
        }

        return command switch
        {
            RectCommand rect => rect.Color.A >= 1f && CoversSurface(rect.Rect, width, height),
            ImageCommand image => image.Tint.A >= 1f && CoversSurface(image.Rect, width, height) && IsOpaque(image.Texture),
            _ => false,
        };
    }

    private static bool CoversSurface(RectF rect, int width, int height) =>
        rect.X <= 0f && rect.Y <= 0f && rect.Right >= width && rect.Bottom >= height;

    // Worked out once for each version of a texture's pixels.
    private bool IsOpaque(Texture2D texture)
    {
        var known = _opacity.GetOrCreateValue(texture);
        if (known.Version != texture.Version)
        {
            known.IsOpaque = AllOpaque(texture.Pixels);
            known.Version = texture.Version;
        }

        return known.IsOpaque;
    }

    private static bool AllOpaque(byte[] pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    private sealed class Opacity
    {
        // No version a texture has: worked out at the first look.
        public int Version = -1;
        public bool IsOpaque;
    }
}
