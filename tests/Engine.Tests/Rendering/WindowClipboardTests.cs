/*
 * Checks that the window's renderer offers a working clipboard on the window's own thread, and the
 * null renderer none.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

[Collection(RaylibCollection.Name)]
public sealed class WindowClipboardTests(RaylibWindowFixture window)
{
    [Fact]
    public void The_window_hands_out_the_desktops_clipboard_and_the_null_renderer_none()
    {
        using IRenderer headless = new NullRenderer();
        Assert.Null(headless.Clipboard);

        // Comes after the headless check, which therefore runs on machines without a window too.
        window.SkipWithoutWindow();
        var read = window.Run(renderer =>
        {
            renderer.Clipboard.SetText("提示 a\nb");
            return renderer.Clipboard.GetText();
        });
        Assert.Equal("提示 a\nb", read);
    }

    [Fact]
    public void The_clipboard_is_used_on_the_windows_thread_only()
    {
        window.SkipWithoutWindow();
        // Fetching the clipboard inside Run is allowed; the call below, made from the test's
        // thread, is what throws.
        var clipboard = window.Run(renderer => renderer.Clipboard);
        Assert.Throws<InvalidOperationException>(() => clipboard.GetText());
    }
}
