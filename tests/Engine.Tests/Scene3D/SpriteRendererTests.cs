/*
 * Runs a frame and inspects the draw commands that sprite renderers leave in it. Each test creates
 * sprites from a shared 40 by 20 texture, places them with the Renderer helper, and calls Frame to
 * get the commands in drawing order. Expected rectangles are in screen pixels with Y growing
 * downwards, so a sprite above the origin has a smaller Y. Bounds and Round turn float results
 * into values that can be compared exactly.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Scene3D;

/// <summary>
/// Sprite renderers in the frame's draw list. The fixture's camera is orthographic, 10 world units high over
/// the 200×100 surface, so one world unit is 10 pixels and the world origin is the surface's centre.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class SpriteRendererTests : IDisposable
{
    private readonly TestLoop _loop = new(200, 100);
    private readonly Texture2D _texture = new(40, 20);

    /// <summary>
    /// Field initializers run before this body, so the loop already exists when the camera object
    /// is created.
    /// </summary>
    public SpriteRendererTests()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
    }

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void A_simple_sprite_is_drawn_at_its_own_size_around_its_pivot_and_scaled_by_its_transform()
    {
        // 20×10 pixels at 10 pixels per unit: 2×1 world units, 20×10 screen pixels.
        var sprite = Sprite.Create(_texture, new RectF(20, 10, 20, 10), new Vector2(0.5f, 0.5f), pixelsPerUnit: 10f);
        var renderer = Renderer("plain", sprite, new Vector3(1f, 1f, 0f));
        renderer.Color = new Color(1f, 0f, 0f);
        // Size counts only in the sliced and tiled modes. If it were used here, the sprite would
        // be 90 pixels wide instead of 20.
        renderer.Size = new Vector2(9f, 9f);

        var drawn = Assert.IsType<ImageCommand>(Assert.Single(Frame()));
        // World (1, 1) is screen (110, 40), and the centred pivot takes off half the size: 110 -
        // 10 = 100 and 40 - 5 = 35.
        Assert.Equal(new RectF(100f, 35f, 20f, 10f), Round(drawn.Rect));
        Assert.Equal(new RectF(0.5f, 0.5f, 0.5f, 0.5f), drawn.Uv);
        Assert.Equal(new Color(1f, 0f, 0f), drawn.Tint);

        renderer.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        // Scaling works around the pivot, so the centre stays at (110, 40) while the size becomes
        // 40 by 30.
        Assert.Equal(new RectF(90f, 25f, 40f, 30f), Round(Assert.IsType<ImageCommand>(Assert.Single(Frame())).Rect));
    }

    [Fact]
    public void A_sliced_sprite_fills_its_size_with_unscaled_borders()
    {
        // 40×20 pixels, borders left 10, bottom 5, right 10, top 5, at 10 pixels per unit.
        var sprite = Sprite.Create(_texture, new RectF(0, 0, 40, 20), new Vector2(0f, 0f), new Vector4(10, 5, 10, 5), pixelsPerUnit: 10f);
        var renderer = Renderer("panel", sprite, Vector3.Zero);
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = new Vector2(8f, 4f);

        var pieces = Frame().Cast<ImageCommand>().ToList();

        Assert.Equal(9, pieces.Count);
        // The pivot is the bottom left corner and sits at screen (100, 50), so 40 pixels of height
        // reach up to Y 10.
        Assert.Equal(new RectF(100f, 10f, 80f, 40f), Bounds(pieces));
        // The pieces run row by row from the top left. Corners keep their 10 by 5 pixels, and the
        // middle piece takes the rest: 80 - 20 = 60 by 40 - 10 = 30.
        Assert.Equal(new RectF(100f, 10f, 10f, 5f), Round(pieces[0].Rect));
        Assert.Equal(new RectF(110f, 15f, 60f, 30f), Round(pieces[4].Rect));
        Assert.Equal(new RectF(170f, 45f, 10f, 5f), Round(pieces[8].Rect));
        // The middle of the texture starts at 10 / 40 and 5 / 20 and covers half of each side.
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), Round(pieces[4].Uv));
    }

    [Fact]
    public void A_tiled_sprite_repeats_at_its_own_size_and_cuts_the_last_row_and_column()
    {
        // 20×10 pixels at 10 pixels per unit: tiles of 2×1 units over 5×1.5 units.
        var sprite = Sprite.Create(_texture, new RectF(0, 0, 20, 10), new Vector2(0f, 1f), pixelsPerUnit: 10f);
        var renderer = Renderer("floor", sprite, Vector3.Zero);
        renderer.DrawMode = SpriteDrawMode.Tiled;
        renderer.Size = new Vector2(5f, 1.5f);

        var tiles = Frame().Cast<ImageCommand>().ToList();

        // A width of 5 over tiles of 2 needs three columns and a height of 1.5 over tiles of 1
        // needs two rows. The top left pivot makes them grow right and down from (100, 50).
        Assert.Equal(6, tiles.Count);
        Assert.Equal(new RectF(100f, 50f, 50f, 15f), Bounds(tiles));
        Assert.Equal(new RectF(140f, 50f, 10f, 10f), Round(tiles[2].Rect));
        // The third column has 1 of 2 units left, so its texture width is halved from 0.5 to 0.25
        // as well. The tile is cut, not squeezed.
        Assert.Equal(new RectF(0f, 0f, 0.25f, 0.5f), Round(tiles[2].Uv));
        Assert.Equal(new RectF(100f, 60f, 20f, 5f), Round(tiles[3].Rect));
        Assert.Equal(new RectF(0f, 0f, 0.5f, 0.25f), Round(tiles[3].Uv));
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_under_the_interface_and_only_for_cameras_that_draw_their_layer()
    {
        var sprite = Sprite.Create(_texture, new RectF(0, 0, 10, 10), new Vector2(0.5f, 0.5f), pixelsPerUnit: 10f);
        var front = Renderer("front", sprite, Vector3.Zero);
        front.SortingOrder = 2;
        front.Color = new Color(0f, 1f, 0f);
        // Created after "front" but with no sorting order set, so only the order of 2 on "front"
        // can explain blue being drawn first.
        Renderer("back", sprite, Vector3.Zero).Color = new Color(0f, 0f, 1f);
        var hidden = Renderer("hidden", sprite, Vector3.Zero);
        hidden.SceneObject.Layer = 5;
        var off = Renderer("off", sprite, Vector3.Zero);
        off.Enabled = false;
        var canvas = new SceneObject("canvas", typeof(Canvas));
        var image = new SceneObject("image", typeof(RectTransform));
        image.Transform.SetParent(canvas.Transform, false);
        image.AddComponent<Image>();
        // Clears bit 5 alone, which hides the object on layer 5 and leaves the other layers drawn.
        Camera.Main!.CullingMask = ~(1 << 5);

        var frame = Frame();

        // The two visible sprites and the canvas image remain. The image has no sprite and yields
        // a RectCommand, which comes last and so lies over the sprites.
        Assert.Equal(3, frame.Count);
        Assert.Equal([new Color(0f, 0f, 1f), new Color(0f, 1f, 0f)], frame.Take(2).Cast<ImageCommand>().Select(c => c.Tint));
        Assert.IsType<RectCommand>(frame[2]);
    }

    [Fact]
    public void Without_a_camera_or_a_live_sprite_nothing_is_drawn()
    {
        var sprite = Sprite.Create(_texture, new RectF(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        var renderer = Renderer("alone", sprite, Vector3.Zero);
        renderer.Sprite = null;
        Assert.Empty(Frame());

        renderer.Sprite = sprite;
        // Immediate destruction takes the camera away before the next frame is built.
        EngineObject.DestroyImmediate(Camera.Main!.SceneObject);
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_tiled_sprite_too_large_for_its_tiles_is_drawn_stretched()
    {
        // One pixel at 1000 pixels per unit is 0.001 units, so filling 8 by 8 would take 8000 *
        // 8000 = 64 million tiles. The renderer must fall back to a single stretched command.
        var sprite = Sprite.Create(_texture, new RectF(0, 0, 1, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1000f);
        var renderer = Renderer("huge", sprite, Vector3.Zero);
        renderer.DrawMode = SpriteDrawMode.Tiled;
        renderer.Size = new Vector2(8f, 8f);

        Assert.Single(Frame());
    }

    private SpriteRenderer Renderer(string name, Sprite sprite, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        return renderer;
    }

    /// <summary>
    /// Advances the loop by one frame, so changes made since the last call take effect, and copies
    /// the command list the renderer received.
    /// </summary>
    private List<DrawCommand> Frame()
    {
        _loop.Frames(1);
        return [.. _loop.Renderer.LastFrame!.Commands];
    }

    /// <summary>
    /// Gives the smallest rectangle around all the pieces. It needs at least one command, as Min
    /// and Max throw on an empty list.
    /// </summary>
    private static RectF Bounds(IEnumerable<ImageCommand> commands)
    {
        var list = commands.ToList();
        var left = list.Min(c => c.Rect.X);
        var top = list.Min(c => c.Rect.Y);
        return Round(new RectF(left, top, list.Max(c => c.Rect.Right) - left, list.Max(c => c.Rect.Bottom) - top));
    }

    /// <summary>
    /// Three decimals remove the float error of the projection, so the tests can use plain
    /// equality.
    /// </summary>
    private static RectF Round(RectF r) =>
        new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
