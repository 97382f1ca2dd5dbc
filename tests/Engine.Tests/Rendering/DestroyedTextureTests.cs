/*
 * Checks that the renderer drops its uploaded copy of a texture after Release, by comparing the
 * number of uploaded textures before and after one more frame.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

[Collection(RaylibCollection.Name)]
public sealed class DestroyedTextureTests(RaylibWindowFixture window)
{
    [Fact]
    public void The_window_lets_go_of_a_destroyed_texture_at_the_end_of_the_frame()
    {
        window.SkipWithoutWindow();
        var texture = new Texture2D(4, 4);
        var frame = new DrawList();
        frame.Add(new ImageCommand(texture, new RectF(0, 0, 8, 8), Color.White, new RectF(0, 0, 1, 1)));

        var counts = window.Run(renderer =>
        {
            renderer.Present(frame);
            var drawn = renderer.UploadedTextureCount;
            // Other tests may have left textures in the shared window, so only a lower bound holds
            // here.
            Assert.True(drawn >= 1);
            texture.Release();
            // An empty frame is enough, as the copy goes when a frame is presented.
            renderer.Present(new DrawList());
            return (Drawn: drawn, After: renderer.UploadedTextureCount);
        });

        // Textures of other tests in the shared window stay cached far longer than these two frames.
        Assert.Equal(counts.Drawn - 1, counts.After);
    }
}
