using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture. <see cref="Rect"/> is in texture pixels with the origin at the top left (the
/// texture's row order); <see cref="Pivot"/> is a fraction of the rectangle; <see cref="Border"/> holds the
/// unscaled edges for sliced drawing, in pixels: left, bottom, right, top. In the world, a sprite is
/// <see cref="PixelsPerUnit"/> pixels to a unit.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture2D texture, RectF rect, Vector2 pivot, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public Texture2D Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public Vector4 Border { get; }

    /// <summary>How many of the sprite's pixels make one world unit (100 unless the sprite says).</summary>
    public float PixelsPerUnit { get; private init; } = 100f;

    /// <summary>The rectangle in 0..1 texture space, rows top to bottom (as draw commands take it).</summary>
    public RectF TextureRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <exception cref="ArgumentException">The rectangle is empty or leaves the texture, or the pixels per unit are not above 0.</exception>
    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, Vector4 border = default, string name = "", float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f) || float.IsPositiveInfinity(pixelsPerUnit))
        {
            throw new ArgumentException($"A sprite needs a positive number of pixels per unit, not {pixelsPerUnit}.", nameof(pixelsPerUnit));
        }

        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
        {
            throw new ArgumentException($"The sprite rectangle {rect} does not lie inside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        }

        return new Sprite(texture, rect, pivot, border) { Name = name, PixelsPerUnit = pixelsPerUnit };
    }

    /// <summary>A ".sprite" asset: <c>{"texture":"path.png","rect":[x,y,w,h],"pivot":[x,y],"border":[l,b,r,t],"pixelsPerUnit":100}</c>.</summary>
    internal static Asset? Load(AssetLoadContext context)
    {
        using var doc = JsonDocument.Parse(context.Bytes);
        return FromJson(doc.RootElement, context.Resolver, null, Path.GetFileNameWithoutExtension(context.Path));
    }

    /// <summary>Reads one sprite record; its texture is <paramref name="texture"/>, or else the record's "texture" path.</summary>
    internal static Sprite FromJson(JsonElement e, IAssetResolver resolver, Texture2D? texture, string name)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a sprite record must be a JSON object");
        }

        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
        {
            name = n.GetString()!;
        }

        if (texture is null)
        {
            var path = e.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
            texture = resolver.ResolveAsset(path, typeof(Texture2D)) as Texture2D
                ?? throw new InvalidDataException($"sprite '{name}': texture '{path}' not found");
        }

        var rect = e.TryGetProperty("rect", out var r) ? Floats(r, 4, name, "rect") : [0, 0, texture.Width, texture.Height];
        var pivot = e.TryGetProperty("pivot", out var p) ? Floats(p, 2, name, "pivot") : [0.5f, 0.5f];
        var border = e.TryGetProperty("border", out var b) ? Floats(b, 4, name, "border") : [0, 0, 0, 0];
        var ppu = !e.TryGetProperty("pixelsPerUnit", out var u) ? 100f
            : u.ValueKind == JsonValueKind.Number ? u.GetSingle()
            : throw new InvalidDataException($"sprite '{name}': \"pixelsPerUnit\" must be a number");
        try
        {
            return Create(texture, new RectF(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), name, ppu);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"sprite '{name}': {ex.Message}", ex);
        }
    }

    private static float[] Floats(JsonElement e, int count, string name, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw new InvalidDataException($"sprite '{name}': \"{field}\" must be an array of {count} numbers");
        }

        return [.. e.EnumerateArray().Select(v => v.GetSingle())];
    }
}
