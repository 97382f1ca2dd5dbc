/*
 * Checks that UI objects become the right draw commands, in the right order and with the right
 * screen rectangles. Most tests build canvases under a TestLoop, run a frame and read the commands
 * from the renderer's last frame; others ask a RectTransform for its rectangle directly. Layout
 * coordinates have y pointing up, while screen rectangles start at the top left with y pointing
 * down, so the expected numbers include that flip. Child and Stretch build the hierarchy the tests
 * lay out.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class CanvasDrawListTests
{
    [Fact]
    public void A_canvas_draws_its_raw_image_and_text_in_hierarchy_order_with_screen_rectangles()
    {
        using var t = new TestLoop(320, 200);
        var texture = new Texture2D(4, 4);
        var canvas = new SceneObject("Canvas", typeof(Canvas));

        var image = Child(canvas, "RawImage").AddComponent<RawImage>();
        image.Texture = texture;
        // The lower half of the texture in y-up coordinates becomes a y-down rectangle in the
        // command: its top is 1 - (0 + 0.5) = 0.5.
        image.UvRect = new RectF(0f, 0f, 1f, 0.5f);
        Stretch(image.RectTransform);

        var text = Child(canvas, "Text").AddComponent<Engine.UI.Text>();
        text.Content = "提示 确认 OK";
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RectTransform.SizeDelta = new Vector2(100, 20);
        // The text is anchored to the canvas centre at (160, 100). Moving 10 right and 30 up puts
        // its centre at (170, 70) on screen, so a 100 by 20 box starts at (120, 60).
        text.RectTransform.AnchoredPosition = new Vector2(10, 30);

        // A child of the image, created after the text. It must still be drawn between them,
        // because the walk goes through an object's children before its next sibling.
        var corner = Child(image.SceneObject, "Corner").AddComponent<Image>();
        corner.Color = new Color(1, 0, 0);
        var rt = corner.RectTransform;
        // With anchor and pivot both at the top left, an offset of (5, -5) means five pixels in
        // from the left and five down, giving screen position (5, 5).
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(50, 40);
        rt.AnchoredPosition = new Vector2(5, -5);

        // An inactive object and a disabled component must add no command; Assert.Collection below
        // fails on a fourth one.
        Child(canvas, "Hidden").AddComponent<Image>().SceneObject.SetActive(false);
        Child(canvas, "Off").AddComponent<RawImage>().Enabled = false;

        t.Frames(1);

        var frame = t.Renderer.LastFrame!;
        Assert.Equal((320, 200), (frame.Width, frame.Height));
        Assert.Collection(
            frame.Commands,
            c =>
            {
                var img = Assert.IsType<ImageCommand>(c);
                Assert.Same(texture, img.Texture);
                Assert.Equal(new RectF(0, 0, 320, 200), img.Rect);
                Assert.Equal(new RectF(0, 0.5f, 1, 0.5f), img.Uv);
            },
            c => Assert.Equal(new RectCommand(new RectF(5, 5, 50, 40), new Color(1, 0, 0)), c),
            c =>
            {
                var txt = Assert.IsType<TextCommand>(c);
                Assert.Equal("提示 确认 OK", txt.Text);
                Assert.Equal(new RectF(120, 60, 100, 20), txt.Rect);
                Assert.Equal(24, txt.FontSize);
                Assert.Equal(TextAnchor.MiddleCenter, txt.Alignment);
                Assert.Same(Font.Default, txt.Font);
            });
    }

    [Fact]
    public void Canvases_follow_their_sorting_order_and_the_renderer_size()
    {
        using var t = new TestLoop(100, 50);
        // Created first but given the higher order, so it must be drawn last, over the canvas that
        // keeps the default order. Its image keeps the default white, which tells the two apart.
        var front = new SceneObject("front", typeof(Canvas));
        front.GetComponent<Canvas>()!.SortingOrder = 1;
        var frontImage = Child(front, "f").AddComponent<Image>();
        Stretch(frontImage.RectTransform);
        var back = new SceneObject("back", typeof(Canvas));
        var backImage = Child(back, "b").AddComponent<Image>();
        Stretch(backImage.RectTransform);
        backImage.Color = Color.Black;

        t.Frames(1);
        Assert.Equal([Color.Black, Color.White], t.Renderer.LastFrame!.Commands.Cast<RectCommand>().Select(c => c.Color));

        // A stretched image must follow the new width on the next frame without being touched.
        t.Renderer.Width = 200;
        t.Frames(1);
        Assert.All(t.Renderer.LastFrame!.Commands.Cast<RectCommand>(), c => Assert.Equal(new RectF(0, 0, 200, 50), c.Rect));
    }

    [Fact]
    public void Canvases_of_one_sorting_order_keep_their_hierarchy_order()
    {
        using var t = new TestLoop(100, 50);

        // More canvases than an unstable sort leaves to its stable small-list pass.
        var orders = Enumerable.Range(0, 24).Select(i => (i * 7 % 4) - 1).ToArray();
        // The orders repeat as -1, 2, 1, 0, so each of the four values is shared by six canvases.
        for (var i = 0; i < orders.Length; i++)
        {
            var canvas = new SceneObject("canvas " + i, typeof(Canvas));
            canvas.GetComponent<Canvas>()!.SortingOrder = orders[i];
            var image = Child(canvas, "image").AddComponent<Image>();
            image.RectTransform.AnchorMin = Vector2.Zero;
            image.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            // The red byte carries the creation index, which lets the draw order be read back from
            // the commands.
            image.Color = Color.FromBytes((byte)i, 0, 0);
        }

        t.Frames(2);

        var drawn = t.Renderer.LastFrame!.Commands.Cast<RectCommand>().Select(c => (int)c.Color.ToBytes().R);
        // OrderBy is a stable sort, so equal orders keep their index order: the expected list
        // starts 0, 4, 8 for order -1.
        var expected = Enumerable.Range(0, orders.Length).OrderBy(i => orders[i]);
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Rectangles_follow_anchors_margins_pivot_and_scale()
    {
        using var t = new TestLoop(400, 300);
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var panel = Child(canvas, "panel").AddComponent<Image>().RectTransform;
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 1);
        // With stretched anchors the size delta is added to the parent's size: 400 - 40 = 360 and
        // 300 - 20 = 280. The central pivot splits the margins evenly, giving 20 and 10.
        panel.SizeDelta = new Vector2(-40, -20);
        Assert.Equal(new RectF(20, 10, 360, 280), panel.GetScreenRect());

        var box = Child(panel.SceneObject, "box").AddComponent<Image>().RectTransform;
        box.SizeDelta = new Vector2(10, 10);
        // Scale works around the pivot: the 10 by 10 box becomes 20 by 20 and stays centred on
        // (200, 150), so it starts at (190, 140).
        box.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new RectF(190, 140, 20, 20), box.GetScreenRect());

        // The local position is the pivot's place in the parent; setting it moves the anchored position.
        box.LocalPosition = new Vector3(15, 0, 0);
        Assert.Equal(new Vector2(15, 0), box.AnchoredPosition);
        // Moving the anchors keeps the anchored position of 15 and changes the local position
        // instead. The right edge is half of 360, or 180, from the panel's centre, so x becomes
        // 195.
        box.AnchorMin = box.AnchorMax = new Vector2(1, 0.5f);
        Assert.Equal(new Vector3(180 + 15, 0, 0), box.LocalPosition);
    }

    [Fact]
    public void Adding_a_graphic_turns_the_transform_into_a_rect_transform_in_place()
    {
        using var t = new TestLoop();
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        var grandchild = new SceneObject("g");
        grandchild.Transform.SetParent(o.Transform);
        // Kept from before the swap, since o.Transform refers to another object afterwards.
        var oldTransform = o.Transform;

        // Adding the graphic replaces the plain transform. Parent, children and sibling slot must
        // carry over, the old transform must be dead, and only one transform may remain.
        var image = o.AddComponent<RawImage>();

        Assert.IsType<RectTransform>(o.Transform);
        Assert.False(oldTransform.IsAlive);
        Assert.Same(o.Transform, image.RectTransform);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Same(o.Transform, grandchild.Transform.Parent);
        Assert.Same(o.Transform, parent.Transform.GetChild(0));
        Assert.Single(o.GetComponents<Transform>());
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        // The RectTransform is requested at creation, so parenting and later layout work on the
        // final transform. Passing false keeps the local values as they are.
        var child = new SceneObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// Anchors on opposite corners with a zero size delta make the rectangle equal to its parent's.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }
}
