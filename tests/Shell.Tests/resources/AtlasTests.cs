/*
 * Tests sprite atlases from the packed prefab up to lookup by name. The constructor packs a
 * texture, an atlas file that cuts sprites from it, a prefab whose UIAtlas component lists
 * sprites, and a prefab without one. UIAtlas.GetSprite loads the prefab by its short name, builds
 * the name table when first needed, and has the manager record each result under the prefab's key.
 * Those records and the live sprites decide which bundles stay loaded.
 */
using Base;
using Engine;
using Engine.Rendering;
using Shell.Resources;
using StbImageWriteSharp;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class AtlasTests : IDisposable
{
    private const string Icons = "Assets/GameResources/UI/Atlas/Icons.atlas";
    private readonly ResourceTestBed _bed = new();

    /// <summary>
    /// The UIAtlas gets six slots: ok, an empty one, no, the whole texture, ok again, and late. The
    /// empty and the repeated slot are there for the table test.
    /// </summary>
    public AtlasTests()
    {
        _bed.With("bundles/UI/Atlas/Common.png", Png(8, 8))
            .With("bundles/UI/Atlas/Icons.atlas", """
                {"texture":"Assets/GameResources/UI/Atlas/Common.png",
                 "sprites":[{"name":"ok","rect":[0,0,4,4]},{"name":"no","rect":[4,0,4,4]},{"name":"late","rect":[0,4,4,4]}]}
                """)
            .With("bundles/UI/Atlas/Common.prefab", $$"""
                {"name":"Common","components":[{"type":"UIAtlas","sprites":[
                  "{{Icons}}#ok", null, "{{Icons}}#no", "Assets/GameResources/UI/Atlas/Common.png", "{{Icons}}#ok", "{{Icons}}#late"]}]}
                """)
            .With("bundles/UI/Atlas/Plain.prefab", """{"name":"Plain"}""")
            .Pack();
        _bed.Manager.Init();
        _ = _bed.Loop;
    }

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>
    /// Encodes a one-colour image with four bytes per pixel, so 8 by 8 takes 256 bytes; only the
    /// size matters to the sprites.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public void Sprites_are_found_by_name_and_each_lookup_is_recorded_under_the_atlas_key()
    {
        var key = K("UI/Atlas/Common.prefab");
        Assert.Equal([K("UI/Atlas/Common.png"), K("UI/Atlas/Icons.atlas")], _bed.Manager.GetResourceData(key)!.Depends);

        var ok = UIAtlas.GetSprite("Common", "ok");
        Assert.NotNull(ok);
        Assert.Equal("ok", ok.Name);
        Assert.Equal(new RectF(0, 0, 4, 4), ok.Rect);
        // The slot that names the texture directly yields a sprite called after the file, in lower
        // case.
        Assert.Equal("common", UIAtlas.GetSprite("Common", "common")!.Name);
        Assert.Same(ok, UIAtlas.GetSprite("Common", "ok"));
        // Counted after ok and common are recorded, so that only the unknown name can add to it.
        var before = _bed.Manager.CountReferences(key).Assets;

        // An unknown name records its empty result once; lookups repeated do not grow the list.
        Assert.Null(UIAtlas.GetSprite("Common", "unknown"));
        Assert.Equal(before + 1, _bed.Manager.CountReferences(key).Assets);
        for (var i = 0; i < 100; i++)
        {
            UIAtlas.GetSprite("Common", "ok");
            UIAtlas.GetSprite("Common", "unknown");
        }

        Assert.Equal(before + 1, _bed.Manager.CountReferences(key).Assets);
        Assert.Contains(ok, _bed.Manager.GetReferenceResources<Sprite>(key)!);
    }

    [Fact]
    public void Empty_slots_are_skipped_and_a_repeated_name_stops_the_table()
    {
        var template = ResourceLoader.Load<Engine.Templates.ObjectTemplate>("UI/Atlas/Common.prefab")!;
        var holder = new SceneObject("holder");
        // Under an inactive parent the new atlas is not woken, so its table stays unbuilt until
        // the first lookup through the indexer.
        holder.SetActive(false);
        var atlas = template.Instantiate(holder.Transform)!.GetComponent<UIAtlas>()!;

        Assert.False(atlas.hasinit);
        // Counts slots, not names: the empty and the repeated one are included.
        Assert.Equal(6, atlas.Count);
        Assert.NotNull(atlas["no"]);
        Assert.True(atlas.hasinit);
        // The build adds ok, skips the empty slot, adds no and common, and ends at the second ok.
        // The slot for late comes after that, so it is never found.
        Assert.Equal(["ok", "no", "common"], atlas.dic.Keys);
        Assert.Null(atlas["late"]);
        Assert.Null(UIAtlas.GetSprite("Common", "late"));
    }

    [Fact]
    public void A_woken_atlas_has_built_its_table()
    {
        var template = ResourceLoader.Load<Engine.Templates.ObjectTemplate>("UI/Atlas/Common.prefab")!;
        // With no inactive parent, the atlas wakes during Instantiate and builds its table there,
        // without any lookup.
        var atlas = template.Instantiate()!.GetComponent<UIAtlas>()!;
        Assert.True(atlas.hasinit);
        atlas.SetSprites([]);
        // Once the table is built, SetSprites no longer changes the slots.
        Assert.Equal(6, atlas.Count);
    }

    [Fact]
    public void Missing_atlases_and_templates_without_an_atlas_give_null()
    {
        Assert.Null(UIAtlas.GetSprite("Nothing", "ok"));
        // This prefab loads, but it has no UIAtlas component.
        Assert.Null(UIAtlas.GetSprite("Plain", "ok"));
        Assert.Null(ResourceLoader.LoadAtlas<Engine.Templates.ObjectTemplate>("UI/Atlas/Nothing.prefab", out var key));
        Assert.Null(key);
    }

    [Fact]
    public void The_atlas_bundles_stay_while_a_sprite_is_in_use()
    {
        var ok = UIAtlas.GetSprite("Common", "ok");
        // A full collection first, so that sprites nobody holds are gone before the manager
        // decides what is unused.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ResourceManager.UnloadUnusedAssets();
        ResourceManager.UnloadUnusedAssets();
        Assert.Contains(K("UI/Atlas/Common.prefab"), _bed.Manager.LoadedBundleKeys);
        Assert.Contains(K("UI/Atlas/Icons.atlas"), _bed.Manager.LoadedBundleKeys);
        // Without this use the runtime may treat the sprite as dead after its last read, and the
        // collection above could free it and let the bundles go.
        GC.KeepAlive(ok);
    }
}
