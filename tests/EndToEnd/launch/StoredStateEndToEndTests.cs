/*
 * Puts the demo's package, settings or data folder into a bad or leftover state, runs the client
 * on it as a separate process, and checks that it ends with a clear message or goes on normally.
 * Stored settings are prepared before the run, and package damage comes after Pack, which writes
 * the package. Most checks read exit code, console, log and settings once the client has ended.
 * The test with two clients reads the log while the first still writes it, through ReadLog and
 * WaitFor.
 */
using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.Zip;

namespace EndToEnd.Launch;

/// <summary>Stored state and start-up paths that could trap a player, tried on the packed demo with the client as its own process.</summary>
public sealed class StoredStateEndToEndTests : IDisposable
{
    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void ARepairRunEndsRepairModeSoTheRunAfterItIsANormalOne()
    {
        _demo.Pack();
        // No client has run yet, so the data folder has to be made here before the settings can be
        // saved into it.
        Directory.CreateDirectory(_demo.DataFolder);
        var asked = Settings();
        asked.SetInt("FIX_GAME_CLIENT", 1);
        Assert.True(asked.Save());

        var repair = ClientProcess.Run(_demo.HeadlessRun(20));

        Assert.True(repair.ExitCode == 0, repair.Output + repair.Error);
        var log = File.ReadAllText(_demo.LogFile);
        Assert.Contains("Run to fix game client!!", log, StringComparison.Ordinal);
        Assert.Contains("demo: StartLuaGame", log, StringComparison.Ordinal);
        // The fallback of -1 tells a stored 0 from a missing key, so the check passes only if the
        // repair run left the value itself at 0.
        Assert.Equal(0, Settings().GetInt("FIX_GAME_CLIENT", -1));

        var next = ClientProcess.Run(_demo.HeadlessRun(20));

        Assert.True(next.ExitCode == 0, next.Output + next.Error);
        log = File.ReadAllText(_demo.LogFile);
        Assert.DoesNotContain("Run to fix game client!!", log, StringComparison.Ordinal);
        Assert.Contains("demo: StartLuaGame", log, StringComparison.Ordinal);
        // Two runs have ended but the count is 1: the repair run leaves nothing in it that would
        // bring the repair question closer.
        Assert.Equal(1, Settings().GetInt("GAME_CLIENT_RESTART_TIMES"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void AMissingOrDamagedBuildSettingsFileIsAWarningAndNoRepair(string how)
    {
        _demo.Pack();
        // Null leaves the entry out of the package, while the four bytes keep the entry but give
        // it content that is no settings text.
        RewritePackage("assets/setting.txt", how == "missing" ? null : [0x13, 0x37, 0x00, 0xFF]);

        var result = ClientProcess.Run(_demo.HeadlessRun(30));

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        var log = File.ReadAllText(_demo.LogFile);
        Assert.Contains("[WARNING]   setting.txt", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", log, StringComparison.Ordinal);
        // One occurrence splits the log into two pieces, and dropping the first leaves one, so
        // this demands that the scripts started exactly once.
        Assert.Single(log.Split("demo: StartLuaGame")[1..]);
        Assert.Equal(0, Settings().GetInt("FIX_GAME_CLIENT"));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("random")]
    public void AnUnreadablePackageIsOneConsoleLineAndANonZeroExitHeadless(string damage)
    {
        _demo.Pack();
        Damage(damage);

        var result = ClientProcess.Run(_demo.HeadlessRun(20));

        Assert.Equal(4, result.ExitCode);
        Assert.Equal("", result.Output);
        // The single line also rules out a stack trace, which would add further lines to the error
        // output.
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Client: the install package {_demo.Package} cannot be read (", line, StringComparison.Ordinal);
        // The run ends before settings are stored, so a bad package does not count as a quick
        // restart either.
        Assert.False(File.Exists(Path.Combine(_demo.DataFolder, StoredSettings.FileName)));
    }

    [Fact]
    public void AnUnreadablePackageInAWindowShowsTheFailureDialogAndAsksForNoRepair()
    {
        if (!ClientProcess.CanShowWindow(out var underVirtualScreen))
        {
            Assert.Skip("no display and no xvfb-run: the window run cannot be tried");
        }

        _demo.Pack();
        Damage("truncated");
        // Answers the native dialog through the environment, as nobody is there to press its
        // button.
        var answer = new Dictionary<string, string> { ["NATIVE_DIALOG_ANSWER"] = "ok:3" };

        var result = ClientProcess.Run(["--frames", "40", "--package", _demo.Package, "--data-dir", _demo.DataFolder], answer, underVirtualScreen);

        // The exit code is the same 4 as in the headless case, although a dialog was shown and
        // answered first.
        Assert.True(result.ExitCode == 4, result.Output + result.Error);
        Assert.Contains("cannot be read", result.Error, StringComparison.Ordinal);
        var log = File.ReadAllText(_demo.LogFile);
        Assert.Contains("ShowNativeDialog : 1    游戏运行不起来，程序出来背锅啦！！！", log, StringComparison.Ordinal);
        Assert.Contains("QuiteGame!", log, StringComparison.Ordinal);
        Assert.DoesNotContain("LuaManager Init", log, StringComparison.Ordinal);
        // The same answer stores a repair request when given to the question about repeated
        // restarts; given to this dialog it must not.
        Assert.Equal(0, Settings().GetInt("FIX_GAME_CLIENT"));
    }

    [Fact]
    public void AFileInPlaceOfTheDataFolderIsNamedWithTheReasonOnTheConsoleAndInTheLog()
    {
        _demo.Pack();
        // DemoContent only works out the data folder's path and does not create it, so a file can
        // take its place.
        File.WriteAllText(_demo.DataFolder, "not a folder");

        var result = ClientProcess.Run(_demo.HeadlessRun(20));

        Assert.Equal(5, result.ExitCode);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The lines are compared as a whole, so the path and the reason must be there exactly,
        // once with each prefix.
        Assert.Contains($"Client: the data folder {_demo.DataFolder} cannot be used: it is a file, not a folder", lines);
        Assert.Contains($"error: the data folder {_demo.DataFolder} cannot be used: it is a file, not a folder", lines);
        Assert.Equal("not a folder", File.ReadAllText(_demo.DataFolder));
    }

    [Fact]
    public void ASecondClientOnTheSameDataFolderIsRefusedAndTheFirstKeepsItsLog()
    {
        _demo.Pack();
        // The high frame count keeps the first client running while the second one is started and
        // refused.
        using var first = ClientProcess.Start(_demo.HeadlessRun(100_000));
        try
        {
            // Only when its scripts have started is the first client surely past its start-up,
            // with a log worth comparing.
            WaitFor(() => ReadLog().Contains("demo: StartLuaGame", StringComparison.Ordinal), "the first client's scripts to start", first);
            var before = ReadLog();

            var second = ClientProcess.Run(_demo.HeadlessRun(20));

            Assert.Equal(6, second.ExitCode);
            Assert.Contains($"another client is already running on the data folder {_demo.DataFolder}", second.Error, StringComparison.Ordinal);
            // The first client may write more in the meantime, so the old text has to be the
            // beginning of the log and not all of it. A second client that started the log anew
            // would break this.
            Assert.StartsWith(before, ReadLog(), StringComparison.Ordinal);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Killed, as a crash ends it: its lock file stays behind.
            first.Kill(entireProcessTree: true);
            // Waits for the process to be gone, so that the third run does not meet a first client
            // that is still ending.
            first.WaitForExit();
        }

        // The lock file is still there, so the successful third run shows that the file's mere
        // presence does not refuse a client.
        Assert.True(File.Exists(Path.Combine(_demo.DataFolder, "client.lock")));
        var third = ClientProcess.Run(_demo.HeadlessRun(20));
        Assert.True(third.ExitCode == 0, third.Output + third.Error);
        Assert.Contains("demo: StartLuaGame", ReadLog(), StringComparison.Ordinal);
    }

    [Fact]
    public void AScreenshotIntoAMissingFolderIsRefusedBeforeTheRun()
    {
        if (!ClientProcess.CanShowWindow(out var underVirtualScreen))
        {
            Assert.Skip("no display and no xvfb-run: the window run cannot be tried");
        }

        _demo.Pack();
        var shot = Path.Combine(_demo.Root, "no-such-folder", "shot.png");

        var result = ClientProcess.Run(["--frames", "20", "--package", _demo.Package, "--data-dir", _demo.DataFolder, "--screenshot", shot], underVirtualScreen: underVirtualScreen);

        Assert.True(result.ExitCode == 2, result.Output + result.Error);
        Assert.Contains($"--screenshot {shot}: the folder {Path.GetDirectoryName(shot)} cannot take the file: it does not exist", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("ran 20 frames", result.Output, StringComparison.Ordinal);
        // The data folder was never created, which shows that the argument was refused before the
        // client touched its stored state.
        Assert.False(Directory.Exists(_demo.DataFolder));
    }

    private SettingsStore Settings() => new(Path.Combine(_demo.DataFolder, StoredSettings.FileName));

    /// <summary>The log as it stands, read beside the client that writes it; empty while there is none.</summary>
    private string ReadLog()
    {
        try
        {
            // The running client holds the log open for writing, so this reader has to allow
            // writing and deleting by others; File.ReadAllText does not and could be refused.
            using var stream = new FileStream(_demo.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// Checks the condition every 50 milliseconds and fails early if the process ends, instead of
    /// using up the minute. The condition comes first, so a process that met it and then ended
    /// still counts as a success.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, Process process)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(process.HasExited, "the client ended before " + what);
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "waited a minute for " + what);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Overwrites the packed file, so Pack must have run. "truncated" keeps the first half, 500 of
    /// 1001 bytes; "random", like any other word, gives noise of the package's own length. The
    /// fixed seed yields the same noise for the same length, which keeps a failure repeatable.
    /// </summary>
    private void Damage(string damage)
    {
        var good = File.ReadAllBytes(_demo.Package);
        var bytes = new byte[good.Length];
        new Random(20261231).NextBytes(bytes);
        File.WriteAllBytes(_demo.Package, damage switch
        {
            "empty" => [],
            "truncated" => good[..(good.Length / 2)],
            _ => bytes,
        });
    }

    /// <summary>Writes the install package anew with <paramref name="entry"/> replaced, or left out when null.</summary>
    private void RewritePackage(string entry, byte[]? replacement)
    {
        // Everything is read into memory and the reader closed before File.Create empties the same
        // file; writing while reading would lose the entries.
        var entries = new List<(string Name, byte[] Data)>();
        using (var zip = ZipArchiveReader.Open(_demo.Package))
        {
            foreach (var e in zip.Entries.Where(e => e.IsFile))
            {
                entries.Add((e.Name, zip.ReadAllBytes(e.Index)));
            }
        }

        // A misspelt or renamed entry would leave the package as it was, and the test would then
        // try an undamaged one. This check stops that.
        Assert.Contains(entries, e => e.Name == entry);
        // The writer is disposed when the method returns, so the archive is finished before the
        // caller starts the client.
        using var writer = new ZipArchiveWriter(File.Create(_demo.Package));
        foreach (var (name, data) in entries)
        {
            if (name != entry)
            {
                writer.AddFile(name, data);
            }
            else if (replacement is not null)
            {
                writer.AddFile(name, replacement);
            }
        }
    }
}
