/*
 * Groups the sprites cut from one texture and finds them by name. Both JSON routes, one given a
 * texture and one resolving it from the asset's own path, meet in Build, which turns each record
 * into a sprite and hands the list to the constructor. The constructor fills the ordered list and
 * the name lookup together, and no method here changes them later, so the two hold the same
 * sprites.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A texture cut into named sprites. As a ".atlas" asset:
/// <c>{"texture":"ui/atlas/common.png","sprites":[{"name":"ok","rect":[0,0,32,16],"pivot":[0.5,0.5],"border":[4,4,4,4]}]}</c>.
/// A name given twice keeps its first sprite.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private readonly List<Sprite> _sprites = [];
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "ok" and "OK" are two sprites.
    /// </summary>
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture2D texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        Texture = texture;
        foreach (var sprite in sprites)
        {
            // The list grows only when the name is new, so records named "ok", "no", "ok" give a
            // Count of 2, in first-seen order.
            if (_byName.TryAdd(sprite.Name, sprite))
            {
                _sprites.Add(sprite);
            }
            else
            {
                EngineLog.Warning($"Sprite atlas: the sprite name '{sprite.Name}' is given twice; the first is kept.");
            }
        }
    }

    public Texture2D Texture { get; }

    public int Count => _sprites.Count;

    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>The sprite of this name, or null.</summary>
    public Sprite? GetSprite(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.GetValueOrDefault(name);
    }

    /// <summary>Builds an atlas from its texture and the JSON list of its sprites' records.</summary>
    /// <exception cref="InvalidDataException">The JSON is not a valid sprite list.</exception>
    public static SpriteAtlas FromJson(Texture2D texture, string spritesJson)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(spritesJson);
        try
        {
            using var doc = JsonDocument.Parse(spritesJson);
            // Takes either an object with "sprites" or a bare array; an object without that
            // property is passed on whole and Build rejects it.
            var list = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("sprites", out var s) ? s : doc.RootElement;
            return Build(texture, list, BundleAssetResolver.LoadedBundles);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"sprite atlas: {ex.Message}", ex);
        }
    }

    internal static Asset? Load(AssetLoadContext context)
    {
        using var doc = JsonDocument.Parse(context.Bytes);
        var root = doc.RootElement;
        var path = root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
        var texture = context.Resolver.ResolveAsset(path, typeof(Texture2D)) as Texture2D
            ?? throw new InvalidDataException($"its texture '{path}' was not found");
        // A missing "sprites" becomes an element of kind Undefined, which fails Build's array
        // check like any other wrong type.
        return Build(texture, root.TryGetProperty("sprites", out var s) ? s : default, context.Resolver);
    }

    private static SpriteAtlas Build(Texture2D texture, JsonElement list, IAssetResolver resolver)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("sprite atlas: \"sprites\" must be an array");
        }

        var sprites = new List<Sprite>();
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The fallback name counts every record, named or not, so an unnamed third record is
            // "sprite2". Passing the texture makes a record's own "texture" ignored, and one
            // invalid record fails the whole atlas.
            sprites.Add(Sprite.FromJson(e, resolver, texture, $"sprite{i++}"));
        }

        return new SpriteAtlas(texture, sprites);
    }
}
