/*
 * Calls ClientApp.Run in the test process with one thing wrong at a time and expects an exit code
 * for that cause, a readable reason on the error writer and no sign of frames on the output.
 * Package builds a readable package, so that only the condition under test can stop the start. The
 * lock tests also cover the opposite case, where the client must run. Files live under a temporary
 * root, and Dispose resets the shared shell state before removing it.
 */
using Client;
using Engine;
using Engine.Zip;
using Shell.Core;
using Shell.Resources;

namespace Client.Tests;

/// <summary>What the client checks before it runs a frame: the screenshot path, the package, the data folder and its lock.</summary>
[Collection(EngineStateCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ClientStartChecksTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each theory row starts with an empty
    /// root.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("client-checks-");

    public void Dispose()
    {
        ShellState.Reset();
        // Removing entries from a folder needs write and execute permission on it, so the write
        // bit taken away by ReadOnlyFolder is given back before the recursive delete.
        foreach (var folder in _dir.EnumerateDirectories("*", SearchOption.AllDirectories))
        {
            folder.UnixFileMode |= UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        }

        _dir.Delete(true);
    }

    private string Root => _dir.FullName;

    /// <summary>
    /// Three ways to fail: the parent folder is absent, the parent is a file, or the target itself
    /// is a folder. The test creates "afile" and "afolder" but not "missing".
    /// </summary>
    [Theory]
    [InlineData("missing/shot.png", "does not exist")]
    [InlineData("afile/shot.png", "is a file, not a folder")]
    [InlineData("afolder", "is a folder, not a file")]
    public void AScreenshotPathThatCannotBeWrittenIsRefusedBeforeTheRun(string shot, string why)
    {
        File.WriteAllText(Path.Combine(Root, "afile"), "x");
        Directory.CreateDirectory(Path.Combine(Root, "afolder"));
        var data = Path.Combine(Root, "data");
        // Headless is left unset, unlike in the other runs here, because a headless run accepts a
        // screenshot path and only reports that nothing was drawn.
        var (code, output, error) = Run(new ClientOptions { Frames = 3, DataDir = data, PackagePath = Package(), ScreenshotPath = Path.Combine(Root, shot) });

        Assert.Equal(ClientApp.ExitBadArguments, code);
        Assert.Contains("--screenshot", error, StringComparison.Ordinal);
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.DoesNotContain("ran ", output, StringComparison.Ordinal);
        // The data folder was not even created, so the screenshot path is checked before that
        // folder is touched.
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("random")]
    [InlineData("no manifest")]
    public void AnUnreadablePackageIsOneClearLineAndANonZeroExitInHeadlessMode(string damage)
    {
        var package = Path.Combine(Root, "game.apk");
        var good = File.ReadAllBytes(Package());
        // The damaged copy goes to its own file beside the good one. Half an archive lacks the
        // central directory that a zip keeps at its end; the last case is a valid zip whose only
        // entry is not the manifest.
        File.WriteAllBytes(package, damage switch
        {
            "empty" => [],
            "truncated" => good[..(good.Length / 2)],
            "random" => RandomBytes(4096),
            _ => ZipOf("assets/setting.txt"),
        });
        var data = Path.Combine(Root, "data");

        var (code, output, error) = Run(new ClientOptions { Headless = true, Frames = 3, DataDir = data, PackagePath = package });

        Assert.Equal(ClientApp.ExitUnreadablePackage, code);
        // Exactly one line that is not blank: a second message or a stack trace would fail here.
        var line = Assert.Single(Lines(error));
        Assert.Contains(package, line, StringComparison.Ordinal);
        Assert.Contains("cannot be read", line, StringComparison.Ordinal);
        Assert.Empty(output);

        // Nothing was started, so nothing asked for a repair.
        Assert.False(File.Exists(Path.Combine(data, StoredSettings.FileName)));
    }

    /// <summary>
    /// The first value picks how the test builds the folder, the second is a fragment of the reason
    /// expected for it.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "a file in its place", "is a file, not a folder" },
        { "below a file", "cannot be created" },
        { "read-only", "not writable" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableDataFolderIsRefusedWithTheFolderAndTheReason(string kind, string why)
    {
        var blocker = Path.Combine(Root, "blocker");
        File.WriteAllText(blocker, "x");
        // "blocker" is a file, so it can neither serve as the folder nor have one created below
        // it. The remaining kind is the read-only folder, which can skip the test.
        var data = kind switch
        {
            "a file in its place" => blocker,
            "below a file" => Path.Combine(blocker, "data"),
            _ => ReadOnlyFolder(),
        };

        var (code, output, error) = Run(new ClientOptions { Headless = true, Frames = 3, DataDir = data, PackagePath = Package() });

        Assert.Equal(ClientApp.ExitDataFolderUnusable, code);
        Assert.Contains($"the data folder {data} cannot be used", error, StringComparison.Ordinal);
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.DoesNotContain("ran ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondClientOnTheSameDataFolderIsRefusedWhileTheFirstHoldsItsLock()
    {
        var data = Path.Combine(Root, "data");
        Directory.CreateDirectory(data);
        // The test holds the lock itself for the length of this block, so the lock has to exclude
        // a second holder within one process as well.
        using (var first = DataFolderLock.TryAcquire(data, out var problem, out _))
        {
            // A null result means that the lock was not obtained; the problem text then becomes
            // the failure message.
            Assert.True(first is not null, problem);

            var (code, output, error) = Run(new ClientOptions { Headless = true, Frames = 3, DataDir = data, PackagePath = Package() });

            Assert.Equal(ClientApp.ExitDataFolderInUse, code);
            Assert.Contains($"another client is already running on the data folder {data}", error, StringComparison.Ordinal);
            Assert.DoesNotContain("ran ", output, StringComparison.Ordinal);
        }

        // Released: the next client runs, and releases it again when it ends.
        Assert.Equal(0, Run(new ClientOptions { Headless = true, Frames = 3, DataDir = data, PackagePath = Package() }).Code);
        using var after = DataFolderLock.TryAcquire(data, out var left, out _);
        Assert.True(after is not null, left);
    }

    [Fact]
    public void ALockFileLeftByAnEarlierRunDoesNotBlock()
    {
        var data = Path.Combine(Root, "data");
        Directory.CreateDirectory(data);
        // The file exists with content but nobody holds it, so its mere presence must not count as
        // a lock.
        File.WriteAllText(Path.Combine(data, DataFolderLock.FileName), "4242\n");

        var (code, output, error) = Run(new ClientOptions { Headless = true, Frames = 3, DataDir = data, PackagePath = Package() });

        Assert.True(code == 0, error);
        Assert.Contains("ran 3 frames", output, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Error) Run(ClientOptions options)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = ClientApp.Run(options, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Trimming and dropping empty entries keep line ends from counting: "a\r\n" gives the single
    /// line "a".
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A package with a manifest and nothing else: readable, so the client starts on it.</summary>
    private string Package()
    {
        var package = Path.Combine(Root, "good.apk");
        // Built once per root, so a test that asks twice gets the same file.
        if (!File.Exists(package))
        {
            using var zip = new ZipArchiveWriter(File.Create(package));
            zip.AddFile(InstallPackageManifest.FileName, new InstallPackageManifest("com.example.checks", 1, "1.0").ToJson());
            // Random bytes hardly compress, which keeps the archive large enough for the truncated
            // case to cut away a real part of it.
            zip.AddFile("assets/padding.bin", RandomBytes(2048));
        }

        return package;
    }

    private static byte[] ZipOf(string entry)
    {
        using var buffer = new MemoryStream();
        // Closing the writer completes the archive, so the bytes are taken only after this block;
        // leaveOpen keeps the buffer usable until then.
        using (var zip = new ZipArchiveWriter(buffer, leaveOpen: true))
        {
            zip.AddFile(entry, "x"u8.ToArray());
        }

        return buffer.ToArray();
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(20261231).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A folder without write permission; skipped, visibly, where permissions do not stop writes (root).</summary>
    private string ReadOnlyFolder()
    {
        var folder = Path.Combine(Root, "read-only");
        Directory.CreateDirectory(folder);
        // Read and execute still let the folder be listed and entered; without write no file can
        // be created in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // The mode bits alone prove nothing for root, so a real write is tried: being denied
            // is the outcome that makes the folder usable for the test.
            File.WriteAllText(Path.Combine(folder, "probe"), "x");
        }
        catch (UnauthorizedAccessException)
        {
            return folder;
        }

        // Reached only when the probe was written; Skip ends the test by throwing.
        Assert.Skip("permissions do not stop writes for this user (root): the read-only case is covered by the other cases");
        return folder;
    }
}
