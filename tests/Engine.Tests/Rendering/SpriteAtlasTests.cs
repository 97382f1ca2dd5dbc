/*
 * Checks how sprite atlases are parsed from JSON, how bad lists are refused, and how atlases and
 * sprites come out of an asset bundle and get drawn. The parsing tests work over a bare 64x32
 * texture. The bundle test writes a bundle in memory, loads from it, then runs frames of a test
 * loop and looks at the draw command before and after the bundle is unloaded. Warnings and errors
 * are read back from the loop, so it is created before the calls that log.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;
using static Engine.Tests.Assets.TestBundles;

namespace Engine.Tests.Rendering;

[Collection(EngineStateCollection.Name)]
public sealed class SpriteAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so one scope
    /// spans one case.
    /// </summary>
    private readonly Scope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Sprites_are_found_by_name_and_a_name_given_twice_keeps_its_first_sprite()
    {
        using var t = new TestLoop();
        var texture = new Texture2D(64, 32);

        var atlas = SpriteAtlas.FromJson(texture, """
            [{"name": "ok", "rect": [0, 0, 16, 8], "border": [2, 2, 2, 2]},
             {"name": "bar", "rect": [16, 8, 32, 16], "pivot": [0, 0]},
             {"name": "ok", "rect": [48, 0, 16, 16]}]
            """);

        Assert.Equal(2, atlas.Count);
        Assert.Equal(["ok", "bar"], atlas.Sprites.Select(s => s.Name));
        var ok = atlas.GetSprite("ok")!;
        Assert.Same(texture, ok.Texture);
        Assert.Equal(new RectF(0, 0, 16, 8), ok.Rect);
        Assert.Equal(new Vector4(2, 2, 2, 2), ok.Border);
        // The pixel rectangle divided by the texture's size: 16/64, 8/32, 32/64 and 16/32.
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), atlas.GetSprite("bar")!.TextureRect);
        Assert.Null(atlas.GetSprite("OK"));
        Assert.Null(atlas.GetSprite("missing"));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("'ok' is given twice", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first rectangle runs from x 60 to 68 in a texture 64 wide, the second has three numbers,
    /// the third gives a number in place of the list, and the last is JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""[{"name": "out", "rect": [60, 0, 8, 8]}]""", "does not lie inside")]
    [InlineData("""[{"name": "short", "rect": [0, 0, 8]}]""", "\"rect\" must be an array of 4 numbers")]
    [InlineData("""{"sprites": 3}""", "must be an array")]
    [InlineData("""[{"name": """, "sprite atlas")]
    public void A_bad_sprite_list_is_refused_with_its_reason(string json, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => SpriteAtlas.FromJson(new Texture2D(64, 32), json));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Atlases_and_sprites_load_from_bundles_and_an_image_draws_its_sprite_until_it_is_destroyed()
    {
        using var t = new TestLoop(320, 200);
        var w = new AssetBundleWriter("ui/atlas");
        w.Add(Root + "UI/Atlas/Common.png", Png(8, 4, 50));
        w.Add(Root + "UI/Atlas/Common.atlas", Utf8("""
            {"texture": "assets/gameresources/ui/atlas/common.png", "sprites": [{"name": "dot", "rect": [4, 0, 4, 4]}]}
            """));
        w.Add(Root + "UI/Atlas/Left.sprite", Utf8("""{"texture": "assets/gameresources/ui/atlas/common.png", "rect": [0, 0, 4, 4]}"""));
        w.Add(Root + "UI/Atlas/Lost.atlas", Utf8("""{"texture": "assets/gameresources/ui/atlas/none.png", "sprites": []}"""));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        // Single also shows that Lost.atlas, whose texture is not in the bundle, is left out of
        // the result.
        var atlas = Assert.Single(bundle.LoadAllAssets<SpriteAtlas>());
        var texture = bundle.LoadAsset<Texture2D>(Root + "UI/Atlas/Common.png");
        Assert.Same(texture, atlas.Texture);
        Assert.Equal("common", atlas.Name);
        var left = bundle.LoadAsset<Sprite>(Root + "UI/Atlas/Left.sprite")!;
        Assert.Equal(("left", new RectF(0, 0, 4, 4)), (left.Name, left.Rect));
        Assert.Same(texture, left.Texture);
        Assert.Null(bundle.LoadAsset<SpriteAtlas>(Root + "UI/Atlas/Lost.atlas"));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("none.png", StringComparison.Ordinal));

        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var image = new SceneObject("Dot", typeof(Image));
        image.Transform.SetParent(canvas.Transform, false);
        image.GetComponent<Image>()!.Sprite = atlas.GetSprite("dot");
        t.Frames(1);
        var draw = Assert.IsType<ImageCommand>(Assert.Single(t.Renderer.LastFrame!.Commands));
        Assert.Same(texture, draw.Texture);
        // The sprite starts at x 4 of 8, and is 4 of 8 wide and 4 of 4 high.
        Assert.Equal(new RectF(0.5f, 0f, 0.5f, 1f), draw.Uv);

        // Passing true destroys the loaded assets too, so the image, still in the scene, draws a
        // plain rectangle in the next frame.
        bundle.Unload(true);
        t.Frames(1);
        Assert.IsType<RectCommand>(Assert.Single(t.Renderer.LastFrame!.Commands));
    }
}
