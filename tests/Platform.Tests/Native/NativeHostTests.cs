/*
 * Tests the NativeHost as a caller sees it: permission requests, messages, text commands, commands
 * called by name, network type, clipboard and memory. Replies are queued and reach the bed's
 * receiver only when a frame runs, so a test first calls, then runs a frame, then compares what
 * was received. Refusals and failures show up as engine warnings, which the bed collects. Tests
 * that need no reply make a host or a clipboard without a bed.
 */
using Engine;
using Platform.Native;

namespace Platform.Tests.Native;

[Collection(NativeLoopCollection.Name)]
public sealed class NativeHostTests
{
    /// <summary>
    /// Only kind 5 asks the probe; kinds 2 and 9 are granted although it says false. In the reply 0
    /// means granted and 1 refused, and the last number is the request's own.
    /// </summary>
    [Theory]
    [InlineData(5, true, "GetPermission|0|3")]
    [InlineData(5, false, "GetPermission|1|3")]
    [InlineData(2, false, "GetPermission|0|3")]
    [InlineData(9, false, "GetPermission|0|3")]
    public void Permissions_are_granted_but_the_microphone_needs_a_capture_device(int kind, bool microphone, string reply)
    {
        using var bed = new NativeBed(o => o with { MicrophoneAvailable = () => microphone });
        bed.Host.RequestPermission(3, kind);
        bed.Frames(1);
        Assert.Equal([(NativeReplies.Callback2, reply)], bed.Receiver.Received.Select(r => (r.Method, r.Text)));
    }

    [Fact]
    public void A_failing_microphone_probe_refuses_with_a_warning()
    {
        // A probe that throws counts as no device, and its message must appear in the warning.
        using var bed = new NativeBed(o => o with { MicrophoneAvailable = () => throw new InvalidOperationException("no device") });
        bed.Host.RequestPermission(1, (int)PermissionKind.Microphone);
        bed.Frames(1);
        Assert.Equal(["GetPermission|1|1"], bed.Receiver.Texts);
        Assert.Contains(bed.Warnings, w => w.Contains("no device", StringComparison.Ordinal));
    }

    [Fact]
    public void Replies_arrive_on_the_main_thread_in_a_later_frame_from_any_thread()
    {
        using var bed = new NativeBed();
        var main = Environment.CurrentManagedThreadId;
        bed.Host.RequestPermission(1, 1);
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                bed.Host.Messenger.Send(NativeReplies.Log, "from a worker");
            }
            catch (Exception ex)
            {
                // An exception that escaped from a raw thread would end the test process, so it is
                // kept and asserted after the join.
                failure = ex;
            }
        })
        { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
        // Both messages are waiting by now, yet nothing arrives before a frame runs, not even the
        // one sent from the main thread.
        Assert.Empty(bed.Receiver.Received);

        bed.Frames(1);
        // The third value is the thread on which the receiver was called. The order is that of
        // sending, which the join above makes certain.
        Assert.Equal(
            [(NativeReplies.Callback2, "GetPermission|0|1", main), (NativeReplies.Log, "from a worker", main)],
            bed.Receiver.Received);
    }

    [Fact]
    public void A_reply_without_its_receiver_object_is_dropped_with_a_warning()
    {
        using var bed = new NativeBed();
        // The object still exists, but being inactive is enough for the messenger to treat it as
        // absent.
        bed.Receiver.SceneObject.SetActive(false);
        bed.Host.Messenger.Send(NativeReplies.Callback, "x");
        bed.Frames(1);
        Assert.Empty(bed.Receiver.Received);
        Assert.Contains(bed.Warnings, w => w.Contains("NativeInterfaceHelper", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names are matched with their case, so keepscreenon is refused although KeepScreenOn is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("rm -rf /")]
    [InlineData("OpenUrl|http://127.0.0.1/")]
    [InlineData("keepscreenon|1")]
    [InlineData("")]
    [InlineData(null)]
    public void Commands_off_the_allow_list_are_refused_with_a_warning(string? command)
    {
        using var bed = new NativeBed();
        // Sets a known start value, so the check below shows that the refused command changed
        // nothing.
        Application.SleepTimeout = SleepTimeout.SystemSetting;
        Assert.False(bed.Host.ExecuteNativeFunction(command));
        Assert.Equal(SleepTimeout.SystemSetting, Application.SleepTimeout);
        Assert.Contains(bed.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Allowed_commands_run_with_their_argument()
    {
        using var bed = new NativeBed();
        var seen = new List<string>();
        bed.Host.Functions.Allow("Echo", seen.Add);
        try
        {
            Assert.True(bed.Host.ExecuteNativeFunction("KeepScreenOn|1"));
            Assert.Equal(SleepTimeout.NeverSleep, Application.SleepTimeout);
            Assert.True(bed.Host.ExecuteNativeFunction("KeepScreenOn|0"));
            Assert.Equal(SleepTimeout.SystemSetting, Application.SleepTimeout);
            // Only the first bar separates name from argument: Echo|a|b passes on a|b, and Echo
            // alone passes an empty string.
            Assert.True(bed.Host.ExecuteNativeFunction("Echo|a|b"));
            Assert.True(bed.Host.ExecuteNativeFunction("Echo"));
            Assert.Equal(["a|b", ""], seen);
            Assert.Empty(bed.Warnings);
        }
        finally
        {
            // The time-out is process-wide, so it is put back even when an assertion above fails.
            Application.SleepTimeout = SleepTimeout.SystemSetting;
        }
    }

    [Fact]
    public void Commands_by_their_native_names()
    {
        // Fixed probes make the results exact: 3 * 1024 * 1024 bytes must come back as 3
        // megabytes.
        using var bed = new NativeBed(o => o with { NetworkUp = () => true, UsedMemoryBytes = () => 3L * 1024 * 1024 });
        Assert.Null(bed.Host.Call(NativeCommands.CopyTextToClipboard, "剪贴 text"));
        Assert.Equal("剪贴 text", bed.Host.Call(NativeCommands.GetTextFromClipboard));
        Assert.Equal(3f, bed.Host.Call(NativeCommands.GetUseMemory));
        Assert.Equal((int)NativeNetworkKind.Wifi, bed.Host.Call(NativeCommands.GetNetworkType));
        // Request 6 asks for the microphone, kind 5. The bed leaves that probe at its default, and
        // the reply expected below is a refusal.
        bed.Host.Call(NativeCommands.GetPermission, 6, 5);
        bed.Host.Call(NativeCommands.ShowNativeDialog, 7, "T", "M", "OK", "");
        Assert.Equal(7, bed.Host.Dialogs.OpenDialog!.Number);
        Assert.False(bed.Host.Dialogs.OpenDialog.HasCancel);

        Assert.Null(bed.Host.Call(NativeCommands.InstallApk, "/tmp/x"));
        Assert.Contains(bed.Warnings, w => w.Contains(NativeCommands.InstallApk, StringComparison.Ordinal) && w.Contains("not supported", StringComparison.Ordinal));

        // The photo commands open their views; one at a time, the last one asked.
        Assert.Null(bed.Host.Call(NativeCommands.PickPhoto));
        Assert.Equal(Platform.Native.Photos.PhotoRequestKind.Pick, bed.Host.Photos.Open?.Kind);
        // A new photo request takes the place of the open one without a Close in between.
        Assert.Null(bed.Host.Call(NativeCommands.CropPhoto, "/tmp/x.jpg", 64, 32));
        Assert.Equal(new Platform.Native.Photos.PhotoRequest(Platform.Native.Photos.PhotoRequestKind.Crop, "/tmp/x.jpg", 64, 32), bed.Host.Photos.Open);
        Assert.Null(bed.Host.Call(NativeCommands.ShowPhoto, "/tmp/x.jpg"));
        Assert.Equal(Platform.Native.Photos.PhotoRequestKind.Show, bed.Host.Photos.Open?.Kind);
        // Without its arguments the command returns null and leaves the open view as it was.
        Assert.Null(bed.Host.Call(NativeCommands.CropPhoto));
        Assert.Equal(Platform.Native.Photos.PhotoRequestKind.Show, bed.Host.Photos.Open?.Kind);
        bed.Host.Photos.Close();

        // An unknown name also gives null and does not throw.
        Assert.Null(bed.Host.Call("Nope"));
        bed.Frames(1);
        // The permission request is the only call above that has replied; dialog 7 is still
        // unanswered.
        Assert.Equal(["GetPermission|1|6"], bed.Receiver.Texts);
        Assert.False(Application.IsQuitRequested);
        bed.Host.Call(NativeCommands.QuitGame);
        Assert.True(Application.IsQuitRequested);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_network_type_is_wifi_while_an_interface_is_up(bool up, int type)
    {
        var host = new NativeHost(new NativeHostOptions { NetworkUp = () => up });
        Assert.Equal(type, host.GetNetworkType());
    }

    [Fact]
    public void Without_a_window_the_clipboard_stays_in_the_process()
    {
        var clipboard = new NativeClipboard();
        Assert.Equal("", clipboard.GetText());
        clipboard.SetText("a\nb");
        Assert.Equal("a\nb", clipboard.GetText());
        // Null clears the text, and reading gives an empty string, not null.
        clipboard.SetText(null);
        Assert.Equal("", clipboard.GetText());
    }

    [Fact]
    public void Used_memory_is_the_working_set_in_megabytes()
    {
        var used = new NativeHost().GetUseMemory();
        // The working set moves between the two readings, so the upper limit is four times its
        // size; a result left in bytes would still be far above it.
        Assert.InRange(used, 1f, Environment.WorkingSet / (1024f * 1024f) * 4f);
    }
}
