/*
 * Starts a windowed client with a frame limit it should not reach, asks its window to close and
 * expects it to end with code 0 within sixty seconds. It needs a display and xdotool, and is
 * skipped without them.
 */
using TestSupport;

namespace EndToEnd.Launch;

/// <summary>A windowed run ends when its window is asked to close, as by a window manager's close button.</summary>
public sealed class WindowCloseEndToEndTests : IDisposable
{
    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void A_close_request_ends_the_run_although_the_window_is_read_many_times_a_frame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !XdoTool.IsAvailable)
        {
            Assert.Skip("no display or no xdotool: the window cannot be found and asked to close");
        }

        _demo.Pack();
        using var client = ClientProcess.Start(["--frames", "1000000", "--package", _demo.Package, "--data-dir", _demo.DataFolder]);
        try
        {
            WindowCloseRequest.Send(XdoTool.FindWindowOf(client.Id));

            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the client went on running after its window was asked to close");
            Assert.Equal(0, client.ExitCode);
        }
        finally
        {
            // After a failed check the client may still be running; it has to end before Dispose
            // deletes the folder it works in.
            if (!client.HasExited)
            {
                client.Kill(entireProcessTree: true);
            }
        }
    }
}
