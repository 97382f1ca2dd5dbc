using System.Runtime.CompilerServices;
using Base;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Templates;

/// <summary>
/// A sprite atlas: a component holding the sprites set up by the content authors, found by name. Atlases are
/// templates stored as "UI/Atlas/" + name + ".prefab".
/// </summary>
public sealed class UIAtlas : Behaviour
{
    /// <summary>The atlas component of each loaded atlas template, read once per template and dropped with it.</summary>
    [ProcessWide("a cache that lives as long as the template it is keyed by")]
    private static readonly ConditionalWeakTable<ObjectTemplate, UIAtlas> s_atlases = [];

    /// <summary>Filled by the content authors; may hold empty slots.</summary>
    public List<Sprite?> sprites = [];

    public Dictionary<string, Sprite> dic = new(StringComparer.Ordinal);

    public bool hasinit;

    /// <summary>The number of entries in <see cref="sprites"/>, empty slots included.</summary>
    public int Count => sprites.Count;

    /// <summary>The sprite of this name, or null; the table is built on first use.</summary>
    public Sprite? this[string spriteName]
    {
        get
        {
            if (!hasinit)
            {
                Init();
            }

            return spriteName is not null && dic.TryGetValue(spriteName, out var sprite) ? sprite : null;
        }
    }

    /// <summary>
    /// The sprite <paramref name="spriteName"/> of the atlas <paramref name="atlasName"/>, or null. Each call
    /// records a reference to the result under the atlas bundle's key, so the bundle stays while sprites are in use.
    /// </summary>
    public static Sprite? GetSprite(string atlasName, string spriteName)
    {
        var template = ResourceLoader.LoadAtlas<ObjectTemplate>("UI/Atlas/" + atlasName + ".prefab", out var key);
        if (template is null)
        {
            return null;
        }

        var atlas = AtlasOf(template);
        if (atlas is null)
        {
            return null;
        }

        var sprite = atlas[spriteName];
        ResourceManager.Instance.AddResourceReference(key, sprite);
        return sprite;
    }

    /// <summary>Builds the name table: each sprite that is there, in order; a name already taken stops the building.</summary>
    public void Init()
    {
        foreach (var sprite in sprites)
        {
            if (sprite is null)
            {
                continue;
            }

            if (!dic.TryAdd(sprite.Name, sprite))
            {
                break;
            }
        }

        hasinit = true;
    }

    /// <summary>Accepts a list and changes nothing.</summary>
    public void SetSprites(List<Sprite?> list)
    {
    }

    protected override void Awake()
    {
        if (!hasinit)
        {
            Init();
        }
    }

    /// <summary>
    /// The template's atlas component. A template is only a document, so it is instantiated once, inactive under
    /// an inactive holder (nothing of it runs), its component kept and the objects destroyed.
    /// </summary>
    private static UIAtlas? AtlasOf(ObjectTemplate template)
    {
        if (s_atlases.TryGetValue(template, out var known))
        {
            return known;
        }

        if (template.Root.FindComponent(nameof(UIAtlas)) is null)
        {
            return null;
        }

        var holder = new SceneObject("UIAtlas reader");
        holder.SetActive(false);
        try
        {
            var instance = template.Instantiate(holder.Transform);
            var atlas = instance?.GetComponent<UIAtlas>();
            if (atlas is not null)
            {
                s_atlases.AddOrUpdate(template, atlas);
            }

            return atlas;
        }
        finally
        {
            EngineObject.DestroyImmediate(holder);
        }
    }
}
