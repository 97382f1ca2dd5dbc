/*
 * Checks that ServerLog evaluates the holes of an interpolated message only when the log writes,
 * by counting the calls to a local function inside the string.
 */
namespace DevServer.Tests;

public sealed class ServerLogTests
{
    [Fact]
    public void A_log_that_writes_nothing_formats_nothing()
    {
        var evaluated = 0;
        string Part()
        {
            evaluated++;
            return "part";
        }

        ServerLog.None.Write("game", $"#{Part()}: echo of {evaluated} bytes");

        Assert.False(ServerLog.None.Enabled);
        Assert.Equal(0, evaluated);
    }

    [Fact]
    public void A_log_that_writes_formats_the_line_once()
    {
        var lines = new List<string>();
        var log = new ServerLog(lines.Add);
        var evaluated = 0;
        string Part()
        {
            evaluated++;
            return "part";
        }

        log.Write("game", $"#{Part()}: echo of {12} bytes, {1.5:0.00}");

        Assert.Equal(1, evaluated);
        var line = Assert.Single(lines);
        // The decimal separator may be a point or a comma, so the test does not depend on the
        // machine's culture.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[game\] #part: echo of 12 bytes, 1[.,]50$", line);
    }
}
