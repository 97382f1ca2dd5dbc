/*
 * Checks ClientOptions.Parse from both sides: one command line that sets the flags together, and
 * bad ones that must end in an ArgumentException with a readable message.
 */
using Client;

namespace Client.Tests;

public class ClientOptionsTests
{
    [Fact]
    public void ParsesEveryFlag()
    {
        var o = ClientOptions.Parse(["--headless", "--frames", "30", "--screenshot", "s.png", "--data-dir", "d", "--package", "p.apk", "--storage-dir", "st", "--frame-time"]);
        // Compared by value as a whole, so a flag that lands in the wrong property fails too.
        Assert.Equal(new ClientOptions { Headless = true, Frames = 30, ScreenshotPath = "s.png", DataDir = "d", PackagePath = "p.apk", StorageDir = "st", ReportLastFrameTime = true }, o);
    }

    /// <summary>
    /// The second column is only a fragment of the message. The "--data-dir", "--headless" row
    /// shows that a following flag is not taken as the missing value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--frames", "ten" }, "positive whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--storage-dir" }, "--storage-dir needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option")]
    [InlineData(new[] { "--frame-time" }, "--frame-time needs --frames")]
    public void RejectsBadInputWithAReadableMessage(string[] args, string expected)
    {
        var ex = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(args));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }
}
