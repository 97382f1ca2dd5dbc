using Engine.Core;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Assets;

/// <summary>
/// The asset types a bundle's manifest may name, each with the class it loads as and the factory that reads
/// its bytes. The built-in names are the class names below; other layers register their own.
/// </summary>
public static class AssetTypes
{
    public const string Texture = "Texture2D";
    public const string Font = "Font";
    public const string Text = "TextAsset";
    public const string Audio = "AudioClip";
    public const string Shader = "Shader";
    public const string Material = "Material";
    public const string Template = "ObjectTemplate";
    public const string Scene = "SceneAsset";
    public const string Sprite = "Sprite";
    public const string SpriteAtlas = "SpriteAtlas";
    public const string AnimationClip = "AnimationClip";
    public const string AnimationOverrideTable = "AnimationOverrideTable";
    public const string PostProcessProfile = "PostProcessProfile";

    private static readonly Lock s_gate = new();

    /// <summary>Never changed once published: a registration publishes a new copy, so lookups need no lock.</summary>
    [ProcessWide("the asset types the engine reads; a registration lasts the process")]
    private static volatile Dictionary<string, (Type Type, AssetFactory Factory)> s_types = new(StringComparer.Ordinal)
    {
        [Texture] = (typeof(Texture2D), c => Texture2D.Decode(c.Bytes)),
        [Font] = (typeof(Rendering.Font), c => new Rendering.Font(Path.GetFileNameWithoutExtension(c.Path), [c.Bytes])),
        [Text] = (typeof(TextAsset), c => new TextAsset(c.Bytes)),
        [Audio] = (typeof(AudioClip), c => new AudioClip(c.Bytes, AudioClip.DetectFormat(c.Bytes, c.Path))),
        [Shader] = (typeof(Rendering.Shader), c => new Rendering.Shader(TextAsset.DecodeUtf8(c.Bytes))),
        [Material] = (typeof(Rendering.Material), Rendering.Material.Load),
        [Template] = (typeof(ObjectTemplate), ObjectTemplate.Load),
        [Scene] = (typeof(SceneAsset), SceneAsset.Load),
        [Sprite] = (typeof(Rendering.Sprite), Rendering.Sprite.Load),
        [SpriteAtlas] = (typeof(Rendering.SpriteAtlas), Rendering.SpriteAtlas.Load),
        [AnimationClip] = (typeof(Engine.AnimationClip), Engine.AnimationClip.Load),
        [AnimationOverrideTable] = (typeof(Engine.AnimationOverrideTable), Engine.AnimationOverrideTable.Load),
        [PostProcessProfile] = (typeof(PostProcessing.PostProcessProfile), PostProcessing.PostProcessProfile.Load),
        [Timeline.TimelineAsset.TypeName] = (typeof(Timeline.TimelineAsset), Timeline.TimelineAsset.Load),
    };

    [ProcessWide("the asset types the engine reads; a registration lasts the process")]
    private static readonly Dictionary<string, string> s_extensions = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = Texture,
        [".jpg"] = Texture,
        [".jpeg"] = Texture,
        [".ttf"] = Font,
        [".otf"] = Font,
        [".ttc"] = Font,
        [".wav"] = Audio,
        [".mp3"] = Audio,
        [".ogg"] = Audio,
        [".glsl"] = Shader,
        [".shader"] = Shader,
        [".vert"] = Shader,
        [".frag"] = Shader,
        [".mat"] = Material,
        [".prefab"] = Template,
        [".scene"] = Scene,
        [".sprite"] = Sprite,
        [".atlas"] = SpriteAtlas,
        [".anim"] = AnimationClip,
        [".overrides"] = AnimationOverrideTable,
        [".postprocess"] = PostProcessProfile,
        [".timeline"] = Timeline.TimelineAsset.TypeName,
    };

    /// <summary>Adds or replaces an asset type. <paramref name="assetType"/> is the class the factory returns.</summary>
    public static void Register(string typeName, Type assetType, AssetFactory factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(factory);
        if (!typeof(Asset).IsAssignableFrom(assetType))
        {
            throw new ArgumentException($"{assetType.FullName} is not an asset type.", nameof(assetType));
        }

        lock (s_gate)
        {
            var types = new Dictionary<string, (Type Type, AssetFactory Factory)>(s_types, StringComparer.Ordinal)
            {
                [typeName] = (assetType, factory),
            };
            s_types = types;
        }
    }

    /// <summary>The class an asset of this type loads as; null for a name nobody registered.</summary>
    public static Type? GetClass(string typeName) => s_types.TryGetValue(typeName, out var t) ? t.Type : null;

    /// <summary>
    /// The type a file is stored as, told by its extension: images, fonts, sounds, shaders, materials
    /// (".mat"), templates, scenes, sprites (".sprite"), atlases (".atlas"), animation clips (".anim"), clip
    /// replacements (".overrides"), post-processing profiles (".postprocess"); anything else is text or bytes.
    /// </summary>
    public static string ForPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return s_extensions.TryGetValue(System.IO.Path.GetExtension(path), out var type) ? type : Text;
    }

    internal static AssetFactory? GetFactory(string typeName) => s_types.TryGetValue(typeName, out var t) ? t.Factory : null;

    /// <summary>The registrations in force, as one object that a registration replaces: what was worked out from it holds while it is current.</summary>
    internal static IReadOnlyDictionary<string, (Type Type, AssetFactory Factory)> Current => s_types;
}
