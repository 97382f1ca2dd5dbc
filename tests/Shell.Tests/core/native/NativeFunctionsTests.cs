/*
 * Checks the path between the game and the native side in both directions. Requests for
 * permissions and dialogs store a callback in sCallbackDic under a number from sCode; the answer
 * comes back as a text with fields parted by bars, and NativeCallback2 uses the number in it to
 * find, call and remove the callback. Headset, photo and log messages carry no number and go to
 * hooks or the log instead. Some tests let the NativeBridgeBed host answer, which needs a frame to
 * deliver; others hand the text straight to the helper.
 */
using Engine;

namespace Shell.Tests.Core.Native;

/// <summary>
/// The numbering, the callback table and the showing flag are static, so these tests must not run
/// beside others that share them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed class NativeFunctionsTests
{
    [Fact]
    public void Permissions_and_dialogs_share_one_numbering_from_1_and_each_answer_reaches_its_callback_once()
    {
        using var bed = new NativeBridgeBed(microphone: false);

        NativeFunctions.GetPermission(NativeFunctions.PermissionType.MICROPHONE, bed.Callback(1));
        NativeFunctions.ShowNativeDialog("T", "two buttons", "OK", "Cancel", bed.Callback(2));
        NativeFunctions.ShowNativeDialog("T", "one button", "OK", bed.Callback(3));
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.STORAGE, bed.Callback(4));

        Assert.Equal(4, NativeFunctions.sCode);
        Assert.Equal([1, 2, 3, 4], NativeFunctions.sCallbackDic.Keys.Order());
        Assert.True(NativeFunctions.isShowingDialog);
        // Only one dialog is open at a time: number 3 waits behind number 2.
        Assert.Equal(2, bed.Host.Dialogs.OpenDialog!.Number);
        Assert.Equal("Cancel", bed.Host.Dialogs.OpenDialog.CancelText);

        // Permission answers do not wait for the open dialog. Number 1 is refused because the bed
        // has no microphone, and number 4 is granted.
        bed.Frames(1);
        Assert.Equal([(1, false), (4, true)], bed.Calls);

        bed.Host.Dialogs.AnswerOpenDialog(true);
        // The next dialog opens as soon as the first is answered, before any frame runs; the
        // callbacks for both follow in the frame below.
        Assert.Equal(3, bed.Host.Dialogs.OpenDialog!.Number);
        Assert.Equal("", bed.Host.Dialogs.OpenDialog.CancelText);
        bed.Host.Dialogs.AnswerOpenDialog(false);
        bed.Frames(1);

        Assert.Equal([(1, false), (4, true), (2, true), (3, false)], bed.Calls);
        Assert.Empty(NativeFunctions.sCallbackDic);
        Assert.False(NativeFunctions.isShowingDialog);
    }

    /// <summary>
    /// Columns: message, expected calls, whether the showing flag stays set, and the numbers still
    /// waiting. The second field is 0 for yes and 1 for no. The number alone selects the callback,
    /// so "NativeDialog|0|2" answers permission 2. A dialog message with all three fields clears
    /// the flag even if its number is unknown or unreadable; with fewer fields it changes nothing.
    /// A fourth field is ignored.
    /// </summary>
    public static TheoryData<string, string, bool, int[]> Answers => new()
    {
        { "NativeDialog|0|3", "3:True", false, [1, 2] },
        { "NativeDialog|1|3", "3:False", false, [1, 2] },
        { "NativeDialog|0|2", "2:True", false, [1, 3] },
        { "GetPermission|1|2", "2:False", true, [1, 3] },
        { "GetPermission|0|1", "1:True", true, [2, 3] },
        { "GetPermission|0|1|extra", "1:True", true, [2, 3] },
        { "NativeDialog|0|x", "", false, [1, 2, 3] },
        { "NativeDialog|0|99", "", false, [1, 2, 3] },
        { "GetPermission|0|", "", true, [1, 2, 3] },
        { "NativeDialog|0", "", true, [1, 2, 3] },
        { "NativeDialog", "", true, [1, 2, 3] },
        { "Other|0|3", "", true, [1, 2, 3] },
        { "", "", true, [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Keyed_answers_call_the_matching_callback(string message, string calls, bool stillShowing, int[] waiting)
    {
        using var bed = new NativeBridgeBed();
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.CAMERA, bed.Callback(1));
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.LOCATION, bed.Callback(2));
        NativeFunctions.ShowNativeDialog("T", "M", "OK", bed.Callback(3));

        // No frame runs here, so the host's own answers to the two permission requests stay
        // undelivered and cannot mix with this message.
        bed.Helper.NativeCallback2(message);

        Assert.Equal(calls, string.Join(",", bed.Calls.Select(c => $"{c.Id}:{c.Value}")));
        Assert.Equal(stillShowing, NativeFunctions.isShowingDialog);
        Assert.Equal(waiting, NativeFunctions.sCallbackDic.Keys.Order());
    }

    [Fact]
    public void A_repeated_dialog_answer_only_clears_the_showing_flag()
    {
        using var bed = new NativeBridgeBed();
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.CAMERA, bed.Callback(1));
        NativeFunctions.GetPermission(NativeFunctions.PermissionType.CAMERA, bed.Callback(2));
        NativeFunctions.ShowNativeDialog("T", "M", "OK", "Cancel", bed.Callback(3));

        bed.Helper.NativeCallback2("NativeDialog|0|3");
        // Raised by hand, since the first answer cleared it; this way the second answer is seen to
        // clear it again although callback 3 is already gone.
        NativeFunctions.isShowingDialog = true;
        bed.Helper.NativeCallback2("NativeDialog|0|3");

        Assert.Equal([(3, true)], bed.Calls);
        Assert.False(NativeFunctions.isShowingDialog);
        Assert.Contains(bed.Log.Console, l => l.Text.Contains("OnNativeDialogCallback : 3    True", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_never_called_again()
    {
        using var bed = new NativeBridgeBed();
        var calls = 0;
        NativeFunctions.ShowNativeDialog("T", "M", "OK", _ =>
        {
            calls++;
            throw new InvalidOperationException("callback failed");
        });

        bed.Helper.NativeCallback2("NativeDialog|0|1");
        // The entry is removed even though the callback threw, so the repeat finds nothing to
        // call.
        bed.Helper.NativeCallback2("NativeDialog|0|1");

        Assert.Equal(1, calls);
        Assert.Empty(NativeFunctions.sCallbackDic);
        Assert.Contains(bed.Log.Console, l => l.Kind == LogKind.Exception && l.Text.Contains("callback failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// For Headset, 0 means plugged in and any other value listed here, even an empty one, means
    /// unplugged. For PickPhoto everything after the first bar is the path, so a bar inside a file
    /// name survives. Without a bar no hook is called.
    /// </summary>
    public static TheoryData<string, string> Routes => new()
    {
        { "Headset|0", "headset:True" },
        { "Headset|1", "headset:False" },
        { "Headset|", "headset:False" },
        { "Headset", "" },
        { "PickPhoto|/tmp/photo 1.png", "photo:/tmp/photo 1.png" },
        { "PickPhoto|/tmp/a|b.png", "photo:/tmp/a|b.png" },
        { "PickPhoto|", "photo:" },
        { "PickPhoto", "" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Headset_reports_and_picked_photos_are_routed(string message, string routed)
    {
        using var bed = new NativeBridgeBed();
        var seen = new List<string>();
        NativeInterfaceHelper.PickPhotoHook = path => seen.Add("photo:" + path);
        // Replaces the hook that the bed installed in its constructor.
        NativeInterfaceHelper.HeadsetHook = plugged => seen.Add("headset:" + plugged);

        bed.Helper.NativeCallback2(message);

        Assert.Equal(routed, string.Join(",", seen));
    }

    [Fact]
    public void Native_messages_reach_the_component_on_the_next_frame()
    {
        using var bed = new NativeBridgeBed();
        var texts = new List<string>();
        NativeInterfaceHelper.NativeCallbackHook = texts.Add;
        bed.Host.Messenger.Send("NativeCallback", "a|b\nc");
        bed.Host.Messenger.Send("NativeLog", "plain");
        bed.Host.Messenger.Send("NativeLogError", "broken");

        // Send only queues the message; delivery waits for the frame, and the text then arrives
        // whole, with its bar and line break.
        Assert.Empty(texts);
        bed.Frames(1);

        Assert.Equal(["a|b\nc"], texts);
        Assert.Contains(bed.Log.Console, l => l.Kind == LogKind.Log && l.Text.Contains("NATIVE : plain", StringComparison.Ordinal));
        Assert.Contains(bed.Log.Console, l => l.Kind == LogKind.Error && l.Text.Contains("NATIVE : broken", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column counts calls of the bed's NetworkUp probe. When nothing is reachable the
    /// probe is skipped, even though it would say yes; on a carrier network it is asked and its no
    /// gives NT_NONE.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, true, NetworkHelper.NetworkType.NT_NONE, 0)]
    [InlineData(NetworkReachability.ViaLocalArea, true, NetworkHelper.NetworkType.NT_WIFI, 1)]
    [InlineData(NetworkReachability.ViaCarrier, false, NetworkHelper.NetworkType.NT_NONE, 1)]
    public void The_network_type_is_asked_only_while_reachable(NetworkReachability reach, bool up, NetworkHelper.NetworkType type, int asked)
    {
        using var bed = new NativeBridgeBed(networkUp: up);
        Application.ReachabilityOverride = reach;
        Assert.Equal(type, NetworkHelper.GetNetWorkType());
        Assert.Equal(asked, bed.NetworkAsked);
    }

    [Fact]
    public void Clipboard_memory_and_the_other_platforms_version()
    {
        using var bed = new NativeBridgeBed();
        NativeFunctions.CopyTextToClipboard("复制 me");
        Assert.Equal("复制 me", NativeFunctions.GetTextFromClipboard());
        // The bed reports 64 * 1024 * 1024 bytes, so the result is in units of 1024 * 1024 bytes.
        Assert.Equal(64f, NativeFunctions.GetUseMemory());
        Assert.Equal(0, IOSVersionCode.GetIOSVersionCode());
    }
}
