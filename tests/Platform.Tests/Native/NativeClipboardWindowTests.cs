/*
 * Tests NativeClipboard with a real window, whose clipboard is reached through the renderer on the
 * window's thread. Both tests are skipped where no window can be had.
 */
using Platform.Native;
using TestSupport;

namespace Platform.Tests.Native;

[Collection(RaylibWindowCollection.Name)]
public sealed class NativeClipboardWindowTests(RaylibWindowFixture window)
{
    [Fact]
    public void In_a_window_the_clipboard_is_the_desktops_unless_it_is_turned_off()
    {
        window.SkipWithoutWindow();
        var (seen, kept) = window.Run(renderer =>
        {
            var writer = new NativeClipboard(systemClipboard: () => renderer.Clipboard);
            // A separate object from the writer, so text kept in the writer's own field would not
            // reach it.
            var reader = new NativeClipboard(systemClipboard: () => renderer.Clipboard);
            var local = new NativeClipboard(useSystemClipboard: false, () => renderer.Clipboard);
            writer.SetText("复制 a\nb");
            // Written last, so if this text leaked to the desktop the reader would return it.
            local.SetText("local");
            return (reader.GetText(), local.GetText());
        });

        Assert.Equal("复制 a\nb", seen);
        Assert.Equal("local", kept);
    }

    [Fact]
    public void Off_the_windows_thread_the_clipboard_falls_back_to_the_process()
    {
        window.SkipWithoutWindow();
        var clipboard = window.Run(renderer => renderer.Clipboard);
        var native = new NativeClipboard(systemClipboard: () => clipboard);
        // Runs on the test's thread, although the clipboard was fetched on the window's.
        native.SetText("kept here");
        Assert.Equal("kept here", native.GetText());
    }
}
