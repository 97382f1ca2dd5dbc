/*
 * Runs LogWriter against real files in a temporary folder named by a fresh GUID for each test.
 * Lines are queued and written later, so the tests call Flush or Release before they look at the
 * counter or the file.
 */
namespace Shell.Tests.Core;

public sealed class LogWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shell-writer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that failed halfway can leave "sub" behind as a plain file.
        if (File.Exists(Path.Combine(_folder, "sub")))
        {
            File.Delete(Path.Combine(_folder, "sub"));
        }

        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Writer_drops_a_line_it_cannot_write_and_goes_on()
    {
        var sub = Path.Combine(_folder, "sub");
        using var writer = new LogWriter(Path.Combine(sub, "log.txt"));
        Assert.True(Directory.Exists(sub));

        // The folder is replaced by a plain file: the log file can be neither opened nor its folder made.
        Directory.Delete(sub);
        File.WriteAllText(sub, "in the way");
        writer.LogError("lost\n");
        // Flush reports that the queue was worked off, not that the lines were written: it returns
        // true although this one was dropped.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, writer.DroppedLines);

        File.Delete(sub);
        writer.LogError("kept\n");
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));
        writer.Release(TimeSpan.FromSeconds(30));

        // The writer ends a line with a newline of its own, so "kept\n" is stored as "kept\n\n".
        Assert.Equal("kept\n\n", File.ReadAllText(Path.Combine(sub, "log.txt")));
        Assert.Equal(1, writer.DroppedLines);
    }

    [Fact]
    public void Release_writes_what_is_queued_and_closes_the_file()
    {
        var path = Path.Combine(_folder, "log.txt");
        using var writer = new LogWriter(path);
        for (var i = 0; i < 100; i++)
        {
            writer.Log($"{i}\n");
        }

        writer.Release(TimeSpan.FromSeconds(30));
        // Logging after the release must neither throw nor reach the file.
        writer.Log("after release\n");

        var text = File.ReadAllText(path);
        Assert.StartsWith("0\n\n1\n\n", text);
        Assert.EndsWith("99\n\n", text);
        Assert.DoesNotContain("after", text);
    }
}
