/*
 * Opens dialogs on the host of a NativeBed, answers them by key, mouse, timer or code, and looks
 * at two results: the reply that reaches the receiver and the commands of the last drawn frame. A
 * reply reads NativeDialog, then 0 for OK or 1 for cancel, then the number given when the dialog
 * was shown. Input is set before a frame runs, and the reply comes through a queue, so tests run a
 * further frame before they read it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Platform.Native;

namespace Platform.Tests.Native;

[Collection(NativeLoopCollection.Name)]
public sealed class NativeDialogTests
{
    /// <summary>
    /// The keys of a row all arrive in one frame and are handled in order. With two buttons, Tab
    /// then Enter moves the focus from OK to cancel and answers 1, while Left then Right ends on OK
    /// again and answers 0. With one button, Tab has nowhere to go and Escape answers 0. A null
    /// reply means the dialog stays open.
    /// </summary>
    public static TheoryData<bool, Key[], string?> KeyCases => new()
    {
        { true, [Key.Enter], "NativeDialog|0|7" },
        { true, [Key.KeypadEnter], "NativeDialog|0|7" },
        { true, [Key.Space], "NativeDialog|0|7" },
        { true, [Key.Escape], "NativeDialog|1|7" },
        { false, [Key.Escape], "NativeDialog|0|7" },
        { true, [Key.Tab, Key.Enter], "NativeDialog|1|7" },
        { true, [Key.Left, Key.Right, Key.Enter], "NativeDialog|0|7" },
        { false, [Key.Tab, Key.Enter], "NativeDialog|0|7" },
        { true, [Key.A, Key.Tab], null },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_answer_the_dialog(bool twoButtons, Key[] keys, string? reply)
    {
        using var bed = new NativeBed();
        bed.Host.ShowNativeDialog(7, "T", "M", "OK", twoButtons ? "Cancel" : "");
        bed.Input.Press(keys);
        // The first frame takes the keys; the second lets the queued reply reach the receiver.
        bed.Frames(2);

        Assert.Equal(reply is null ? [] : [reply], bed.Receiver.Texts);
        Assert.Equal(reply is null, bed.Host.Dialogs.IsOpen);
    }

    /// <summary>
    /// Each row holds where the button goes down, where it comes up and the reply. Both ends must
    /// lie on the same button, so dragging from OK to cancel answers nothing.
    /// </summary>
    public static TheoryData<string, string, string?> ClickCases => new()
    {
        { "ok", "ok", "NativeDialog|0|4" },
        { "cancel", "cancel", "NativeDialog|1|4" },
        { "ok", "cancel", null },
        { "outside", "outside", null },
        { "outside", "ok", null },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_answers_when_the_mouse_goes_down_and_up_on_one_button(string down, string up, string? reply)
    {
        using var bed = new NativeBed();
        bed.Host.ShowNativeDialog(4, "T", "M", "OK", "Cancel");
        bed.Input.MouseDown(Point(bed, down));
        // This frame separates press from release, so the dialog must remember which button the
        // press began on.
        bed.Frames(1);
        bed.Input.MouseUp(Point(bed, up));
        bed.Frames(2);

        Assert.Equal(reply is null ? [] : [reply], bed.Receiver.Texts);
    }

    [Fact]
    public void By_default_the_dialog_reads_the_loops_input_scripted_in_a_headless_run()
    {
        // Puts the default input source back in place of the bed's FakeInput, so the dialog reads
        // what is set on the loop.
        using var bed = new NativeBed(o => o with { Input = new NativeHostOptions().Input });
        var scripted = new ScriptedInput();
        bed.Loop.Input = scripted;
        bed.Host.ShowNativeDialog(8, "T", "M", "OK", "Cancel");
        // The layout can be asked for before any frame has run.
        var cancel = bed.Host.Dialogs.ButtonRect(false)!.Value;
        scripted.MoveTo(cancel.X + 5, cancel.Y + 5);
        scripted.Press();
        scripted.Release();
        bed.Frames(2);

        Assert.Equal(["NativeDialog|1|8"], bed.Receiver.Texts);
    }

    [Fact]
    public void Buttons_lie_inside_the_window_and_apart()
    {
        using var bed = new NativeBed();
        bed.Host.ShowNativeDialog(1, "T", "M", "OK", "Cancel");
        var ok = bed.Host.Dialogs.ButtonRect(true)!.Value;
        var cancel = bed.Host.Dialogs.ButtonRect(false)!.Value;

        Assert.True(ok.Width > 40 && ok.Height > 20, ok.ToString());
        Assert.True(cancel.Right <= ok.X, $"cancel {cancel} should be left of OK {ok}");
        Assert.True(cancel.X >= 0 && ok.Right <= NativeBed.Width && ok.Bottom <= NativeBed.Height);
    }

    [Fact]
    public void One_dialog_at_a_time_the_others_wait_in_order()
    {
        using var bed = new NativeBed();
        bed.Host.ShowNativeDialog(1, "first", "m1", "OK", "Cancel");
        bed.Host.ShowNativeDialog(2, "second", "m2", "OK", null);
        bed.Host.ShowNativeDialog(3, null, null, null, null);
        bed.Frames(1);

        // The open dialog is not counted: three were shown, one is open and two wait.
        Assert.Equal(2, bed.Host.Dialogs.WaitingCount);
        Assert.Contains("first", DrawnTexts(bed));
        Assert.DoesNotContain("second", DrawnTexts(bed));

        // Escape cancels the first dialog but answers OK on the second, which has no cancel
        // button; hence the 1 and the 0 in the replies below. The same frame that closes a dialog
        // already draws the next.
        bed.Input.Press(Key.Escape);
        bed.Frames(1);
        Assert.Contains("second", DrawnTexts(bed));
        Assert.DoesNotContain("first", DrawnTexts(bed));

        bed.Input.Press(Key.Escape);
        bed.Frames(1);
        Assert.Equal(3, bed.Host.Dialogs.OpenDialog!.Number);

        // Texts left out are drawn empty: only the backdrop, border, panel and one button.
        Assert.Empty(DrawnTexts(bed));
        Assert.Equal(4, bed.Loop.LastFrame!.Commands.OfType<RectCommand>().Count());

        Assert.True(bed.Host.Dialogs.AnswerOpenDialog(true));
        // With nothing open or waiting, an answer is turned down and adds no reply to the list
        // below.
        Assert.False(bed.Host.Dialogs.AnswerOpenDialog(true));
        bed.Frames(2);
        Assert.Equal(["NativeDialog|1|1", "NativeDialog|0|2", "NativeDialog|0|3"], bed.Receiver.Texts);
        Assert.DoesNotContain(bed.Loop.LastFrame!.Commands, c => c is RectCommand);
    }

    [Fact]
    public void The_dialog_draws_over_every_other_canvas_with_a_dim_backdrop()
    {
        using var bed = new NativeBed();
        var other = new Engine.SceneObject("Front", typeof(Engine.UI.Canvas));
        // The commands are painted in list order, so the red box of this high-sorted canvas must
        // come first and the backdrop after it.
        other.GetComponent<Engine.UI.Canvas>()!.SortingOrder = 1000;
        var rect = new Engine.SceneObject("Box", typeof(Engine.UI.RectTransform));
        rect.Transform.SetParent(other.Transform, false);
        rect.AddComponent<Engine.UI.Image>().Color = new Color(1, 0, 0);

        bed.Host.ShowNativeDialog(1, "提示", "游戏运行不起来，程序出来背锅啦！！！", "确认", "");
        bed.Frames(1);

        var commands = bed.Loop.LastFrame!.Commands;
        Assert.Equal(new Color(1, 0, 0), Assert.IsType<RectCommand>(commands[0]).Color);
        var backdrop = Assert.IsType<RectCommand>(commands[1]);
        Assert.Equal(new RectF(0, 0, NativeBed.Width, NativeBed.Height), backdrop.Rect);
        // The alpha must be partial: the backdrop dims the scene without hiding it.
        Assert.InRange(backdrop.Color.A, 0.3f, 0.9f);
        Assert.Equal(["提示", "游戏运行不起来，程序出来背锅啦！！！", "确认"], DrawnTexts(bed));
    }

    [Fact]
    public void An_automatic_answer_comes_after_its_frames()
    {
        using var bed = new NativeBed(o => o with { DialogAutoAnswer = new DialogAutoAnswer(false, 3) });
        bed.Host.ShowNativeDialog(5, "T", "M", "OK", "Cancel");
        // With a delay of 3 the dialog is still open after three frames, closes in the fourth, and
        // its reply arrives in the fifth.
        bed.Frames(3);
        Assert.True(bed.Host.Dialogs.IsOpen);
        bed.Frames(1);
        Assert.False(bed.Host.Dialogs.IsOpen);
        bed.Frames(1);
        Assert.Equal(["NativeDialog|1|5"], bed.Receiver.Texts);
    }

    /// <summary>
    /// Case and outer spaces are ignored, and a missing count means 1 frame. A count of zero, a
    /// count that is no number or an unknown word gives null, and then the frames column is not
    /// used.
    /// </summary>
    [Theory]
    [InlineData("ok", true, 1)]
    [InlineData(" Cancel:12 ", false, 12)]
    [InlineData("ok:0", null, 0)]
    [InlineData("ok:x", null, 0)]
    [InlineData("yes", null, 0)]
    [InlineData("", null, 0)]
    [InlineData(null, null, 0)]
    public void Automatic_answers_read_from_text(string? text, bool? ok, int frames)
    {
        var answer = DialogAutoAnswer.Parse(text);
        Assert.Equal(ok is null ? null : new DialogAutoAnswer(ok.Value, frames), answer);
    }

    [Fact]
    public void Without_a_loop_a_dialog_is_still_answered_in_code()
    {
        // No loop is created here, so there is no button layout to return, yet the dialog can
        // still be answered by a call.
        var host = new NativeHost(new NativeHostOptions { Input = () => null });
        host.ShowNativeDialog(9, "T", "M", "OK", null);
        Assert.Null(host.Dialogs.ButtonRect(true));
        Assert.True(host.Dialogs.AnswerOpenDialog(true));
        Assert.False(host.Dialogs.IsOpen);
        // The answer queued a reply that no loop will deliver; the queue is static, so it would
        // otherwise be left for a later test.
        Engine.Core.MainThreadQueue.Clear();
    }

    private static Vector2 Point(NativeBed bed, string where)
    {
        if (where == "outside")
        {
            // Near the top left corner, away from both buttons.
            return new Vector2(2, 2);
        }

        var r = bed.Host.Dialogs.ButtonRect(where == "ok")!.Value;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    private static string[] DrawnTexts(NativeBed bed) =>
        [.. bed.Loop.LastFrame!.Commands.OfType<TextCommand>().Select(t => t.Text)];
}
