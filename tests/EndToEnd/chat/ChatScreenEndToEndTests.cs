/*
 * Checks the demo's chat history and input line by running the packed client with a scripted
 * driver and reading its log afterwards. The test writes a server setting that names the driver
 * module, adds that module's Lua source, packs, runs the client to its end and cuts the driver's
 * lines out of the log. Each report is then found by its label, so the labels and line numbers
 * here must stay in step with the steps in ScreenDriverScript.
 */
using System.Globalization;
using EndToEnd.Launch;

namespace EndToEnd.Chat;

/// <summary>
/// The packed demo game, headless in its own process, its chat screen checked by a driver module: the
/// history shows the newest lines that fit its box, long lines wrapped inside it, and scrolls; a full input
/// line says so. No server is needed.
/// </summary>
public sealed class ChatScreenEndToEndTests : IDisposable
{
    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void The_history_stays_inside_its_box_and_scrolls_and_a_full_input_line_says_so()
    {
        _demo.With("data/Server.bytes", $"host = 127.0.0.1\ntcp_port = 1\nudp_port = 1\ndriver = {ScreenDriverScript.Module}\n");
        _demo.With(ScreenDriverScript.File, ScreenDriverScript.Source);
        _demo.Pack();

        var result = ClientProcess.Run(_demo.HeadlessRun(600));

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        Assert.DoesNotContain("[EXCEPTION]", log, StringComparison.Ordinal);
        // The offset 8 is the length of "driver: ", so each entry begins with the report's label,
        // which Report matches with StartsWith.
        var reports = log.Split('\n').Where(l => l.Contains("driver: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("driver: ", StringComparison.Ordinal) + 8)..].TrimEnd('\r')).ToList();
        var all = string.Join("\n", reports);
        // One match for each of the driver's six report calls; a driver that stopped early would
        // otherwise pass the check on the next line.
        Assert.Equal(6, reports.Count(r => r.Contains(": inside ", StringComparison.Ordinal)));
        Assert.All(reports.Where(r => r.Contains(": inside ", StringComparison.Ordinal)), r => Assert.Contains(": inside true, ", r, StringComparison.Ordinal));

        Assert.True(Report("filled").Any(r => r.Contains("newest \"[60] a long line", StringComparison.Ordinal) && HidesOlder(r)), all);
        Assert.True(Report("scrolled back 15").Any(r => r.Contains("newest \"[45] short\"", StringComparison.Ordinal) && r.Contains(Newer(15), StringComparison.Ordinal)), all);
        Assert.True(Report("forward 10").Any(r => r.Contains("newest \"[55] short\"", StringComparison.Ordinal) && r.Contains(Newer(5), StringComparison.Ordinal)), all);
        Assert.True(Report("a line came while scrolled back").Any(r => r.Contains("newest \"[55] short\"", StringComparison.Ordinal) && r.Contains(Newer(6), StringComparison.Ordinal)), all);
        Assert.True(Report("back to the newest").Any(r => r.Contains("newest \"[61] short\"", StringComparison.Ordinal) && HidesOlder(r) && !ShowsNewer(r)), all);
        Assert.True(Report("one line taller than the box").Any(r => r.Contains("newest \"[62] yyy", StringComparison.Ordinal) && r.Contains("…\"", StringComparison.Ordinal)), all);
        Assert.Contains($"driver: input of 200 characters, note \"{DemoLanguage.Text(_demo, "DEMO_CHAT_FULL", 200)}\"", log, StringComparison.Ordinal);

        IEnumerable<string> Report(string what) => reports.Where(r => r.StartsWith(what + ": ", StringComparison.Ordinal));
        bool HidesOlder(string r) => r.Contains(AfterNumber("DEMO_CHAT_OLDER"), StringComparison.Ordinal);
        bool ShowsNewer(string r) => r.Contains(AfterNumber("DEMO_CHAT_NEWER"), StringComparison.Ordinal);
        // Fills the placeholder with a control character and keeps what follows it, so the hint is
        // recognised whatever count it shows. The text must contain {1}, or index 1 does not
        // exist.
        string AfterNumber(string key) => DemoLanguage.Text(_demo, key, "\u0001").Split('\u0001')[1];
        string Newer(int n) => DemoLanguage.Text(_demo, "DEMO_CHAT_NEWER", n.ToString(CultureInfo.InvariantCulture));
    }
}
