/*
 * Checks that the dialog's Chinese texts really leave pixels on the screen. A NativeBed builds the
 * frame without a window, the fixture's renderer draws it and captures a PNG, and the decoded
 * picture is searched for lit pixels where each text command lies.
 */
using Engine.Rendering;
using TestSupport;
using static TestSupport.ScreenPixels;

namespace Platform.Tests.Native;

[Collection(RaylibWindowCollection.Name)]
public sealed class NativeDialogDrawingTests(RaylibWindowFixture window)
{
    private const string Title = "提示";
    private const string Message = "游戏运行不起来，程序出来背锅啦！！！";
    private const string Button = "确认";

    [Fact]
    public void The_failure_dialog_shows_its_chinese_title_message_and_button()
    {
        window.SkipWithoutWindow();

        // The dialog's frame is built by the loop on the null renderer, then drawn in the window.
        DrawList frame;
        using (var bed = new NativeBed())
        {
            bed.Host.ShowNativeDialog(1, Title, Message, Button, "");
            bed.Frames(1);
            // The draw list is used after the bed is disposed, so it has to outlive its loop.
            frame = bed.Loop.LastFrame!;
        }

        var path = Path.Combine(Path.GetTempPath(), $"native-dialog-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(window.Run(renderer =>
            {
                renderer.Present(frame);
                renderer.Present(frame);
                return renderer.TryCaptureLastFrame(path);
            }));
            var shot = Texture2D.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException("capture is not a PNG");

            foreach (var text in new[] { Title, Message, Button })
            {
                // Single demands that each text is drawn whole by exactly one command; a message
                // split into lines would throw here.
                var area = frame.Commands.OfType<TextCommand>().Single(t => t.Text == text).Rect;
                // The limit grows with the text: the title's 2 characters need 20 lit pixels, the
                // message's 18 need 180.
                Assert.True(LitPixels(shot, area) >= 10 * text.Length, $"\"{text}\" has {LitPixels(shot, area)} lit pixels in {area}");
            }

            // The backdrop dims the window's background outside the panel; nothing there is lit.
            Assert.Equal(0, LitPixels(shot, new RectF(0, 0, 30, 30)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
