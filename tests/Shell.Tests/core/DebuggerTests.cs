/*
 * Checks the logging facility from the call to the bytes on disk: messages enter through Debugger
 * or the engine's notification and are read back from the log and error files of a temp folder. A
 * test opens a DebuggerScope, which resets the static state at both ends, starts the files, logs,
 * and flushes before it reads, because lines reach the files through queues. Where threads of
 * other tests may log at the same time, a test picks out its own entries by their text.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Core;

namespace Shell.Tests.Core;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which matters because Debugger
/// keeps its folder, hook, frame count and console sink in static members.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed class DebuggerTests
{
    /// <summary>
    /// The flag tells whether the kind also goes to the error file and runs the error callback:
    /// Error and Exception do, Assert does not. Tags are padded to the eleven characters of
    /// "[EXCEPTION]", so the texts line up.
    /// </summary>
    public static TheoryData<LogKind, string, bool> EngineKinds => new()
    {
        { LogKind.Error, "[ERROR]    ", true },
        { LogKind.Assert, "[ASSERT]   ", false },
        { LogKind.Warning, "[WARNING]  ", false },
        { LogKind.Log, "[LOG]      ", false },
        { LogKind.Exception, "[EXCEPTION]", true },
    };

    /// <summary>
    /// The message is raised on a thread of its own, so that the thread id seen by the error
    /// callback shows where the callback ran.
    /// </summary>
    [Theory]
    [MemberData(nameof(EngineKinds))]
    public void Engine_message_from_a_worker_thread_is_written_and_not_shown_to_the_hook(LogKind kind, string tag, bool isError)
    {
        // Listening to the engine is off by default in the scope; without the argument the message
        // would not be written.
        using var scope = new DebuggerScope(engineLog: true);
        scope.InitFiles();
        scope.CaptureHook();

        // The random part tells this run's message from those of other tests and of the other
        // rows.
        var text = "engine says " + Guid.NewGuid().ToString("N");
        var worker = new Thread(() => EngineLog.Report(text, "at somewhere()", kind)) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        // The flush comes after the join: the message has been handed over by then, so the flush
        // waits for it too.
        scope.Flush();

        // Other tests may raise engine messages meanwhile; only this one's own line counts.
        string[] Mine(string path) => File.Exists(path) ? DebuggerScope.Entries(path).Where(e => e.Contains(text, StringComparison.Ordinal)).ToArray() : [];
        var line = Assert.Single(Mine(scope.LogFile));
        // The padded tag stands between two single spaces, so an Error line ends in "[ERROR]",
        // five spaces and the text. The stack passed to the report must stay out of the line.
        Assert.EndsWith(" " + tag + " " + text, line);
        Assert.DoesNotContain("somewhere", line);
        if (isError)
        {
            // Both files get the same formatted line, with equal time and frame.
            Assert.Equal(line, Assert.Single(Mine(scope.ErrorFile)));
            // The callback runs on the thread that raised the message, not on one that writes the
            // files.
            Assert.Contains(worker.ManagedThreadId, scope.ErrorThreads);
        }
        else
        {
            Assert.Empty(Mine(scope.ErrorFile));
            Assert.DoesNotContain(worker.ManagedThreadId, scope.ErrorThreads);
        }

        Assert.DoesNotContain(scope.Hook, h => h.Text.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void Second_init_changes_nothing()
    {
        using var scope = new DebuggerScope();
        var other = Path.Combine(scope.Folder, "other");
        var secondCalls = 0;
        scope.InitFiles();
        // A new folder and a new callback are offered, so that either one being taken over would
        // show below.
        Debugger.Init(other, () => secondCalls++);

        Debugger.LogError("x");
        scope.Flush();

        // One error runs the first callback once and leaves one entry in the first folder; the
        // second folder is not even created.
        Assert.Single(scope.ErrorThreads);
        Assert.Equal(0, secondCalls);
        Assert.False(Directory.Exists(other));
        Assert.Single(DebuggerScope.Entries(scope.ErrorFile));
    }

    [Fact]
    public void Init_begins_both_files_anew()
    {
        using var scope = new DebuggerScope();
        // Both files are planted with a well-formed old entry, which would be counted if Init
        // appended.
        File.WriteAllText(scope.LogFile, "old run\n\n");
        File.WriteAllText(scope.ErrorFile, "old error\n\n");

        scope.InitFiles();
        Debugger.LogWarning("new run");
        scope.Flush();

        Assert.EndsWith("new run", Assert.Single(DebuggerScope.Entries(scope.LogFile)));
        // Only a warning was logged, so the old error file must have been removed by Init, and a
        // new one does not appear until there is an error.
        Assert.False(File.Exists(scope.ErrorFile));
    }

    [Fact]
    public void Init_creates_a_missing_folder()
    {
        using var scope = new DebuggerScope();
        var nested = Path.Combine(scope.Folder, "a", "b");
        // Two levels are missing at once. The null callback is allowed as well, and the error
        // logged next must get by without it.
        Debugger.Init(nested, null);
        Debugger.LogError("deep");
        Assert.True(Debugger.Flush(TimeSpan.FromSeconds(30)));

        Assert.Single(DebuggerScope.Entries(Path.Combine(nested, "log.txt")));
        Assert.Single(DebuggerScope.Entries(Path.Combine(nested, "error.txt")));
    }

    /// <summary>
    /// The frame is filled with zeros to eight digits, but a longer number keeps them all: 1234
    /// becomes 00001234 and 123456789 stays as it is. A kind outside the enum gets an empty tag
    /// without padding, which leaves two spaces before the text.
    /// </summary>
    public static TheoryData<long, LogKind, string> Formats => new()
    {
        { 1234, LogKind.Warning, "14:03:27.045-00001234 [WARNING]   text\n" },
        { 0, LogKind.Error, "14:03:27.045-00000000 [ERROR]     text\n" },
        { 123456789, LogKind.Exception, "14:03:27.045-123456789 [EXCEPTION] text\n" },
        { 99999999, LogKind.Assert, "14:03:27.045-99999999 [ASSERT]    text\n" },
        { 7, LogKind.Log, "14:03:27.045-00000007 [LOG]       text\n" },
        { 7, (LogKind)9, "14:03:27.045-00000007  text\n" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Line_has_time_frame_and_tag(long frame, LogKind kind, string expected)
    {
        using var scope = new DebuggerScope();
        TimeSource.Use(FakeTime.At(new DateTime(2024, 3, 9, 14, 3, 27, 45)));
        Debugger.frameCount = frame;

        Assert.Equal(expected, Debugger.GetLogFormat(kind, "text"));
    }

    [Fact]
    public void File_starts_with_a_byte_order_mark_and_separates_entries_with_an_empty_line()
    {
        using var scope = new DebuggerScope();
        TimeSource.Use(FakeTime.At(new DateTime(2024, 3, 9, 23, 59, 1, 7)));
        Debugger.frameCount = 12;
        scope.InitFiles();

        Debugger.Log("first\nsecond", true);
        Debugger.LogWarning("ü");
        scope.Flush();

        // A line feed inside a message is kept and its second line gets no prefix. Each entry ends
        // with the line feed of its format plus one more, which makes the empty line.
        var expected = "23:59:01.007-00000012 [LOG]       first\nsecond\n\n"
            + "23:59:01.007-00000012 [WARNING]   ü\n\n";
        var bytes = File.ReadAllBytes(scope.LogFile);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // Decoding with GetString keeps a byte order mark as a character, so the three bytes are
        // checked apart and skipped here.
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void Exception_object_is_logged_with_its_text_form()
    {
        using var scope = new DebuggerScope();
        scope.InitFiles();
        Exception caught;
        try
        {
            // The exception is really thrown, because one that was only constructed has no stack
            // trace, and the test's own name is looked for in the entry.
            throw new InvalidOperationException("went wrong");
        }
        catch (InvalidOperationException ex)
        {
            caught = ex;
        }

        Debugger.LogException(caught);
        Debugger.Log(null, true);
        // The text form of this object throws; the entry then carries the type's name and a note
        // instead, and the caller sees no exception.
        Debugger.LogWarning(new BadText());
        scope.Flush();

        var entries = DebuggerScope.Entries(scope.LogFile);
        Assert.Contains("[EXCEPTION] System.InvalidOperationException: went wrong", entries[0]);
        Assert.Contains(nameof(Exception_object_is_logged_with_its_text_form), entries[0]);
        Assert.EndsWith("[LOG]       null", entries[1]);
        Assert.Contains("[WARNING]   " + typeof(BadText).FullName + " (text form failed", entries[2]);
    }

    private sealed class BadText
    {
        public override string ToString() => throw new FormatException("no text");
    }

    [Fact]
    public void Throwing_hook_or_callback_does_not_reach_the_caller()
    {
        using var scope = new DebuggerScope();
        Debugger.Init(scope.Folder, () => throw new InvalidOperationException("callback"));
        Debugger.SetLogCallback((_, _, _) => throw new InvalidOperationException("hook"));

        Debugger.LogError("still fine");
        Debugger.SetLogCallback();
        Debugger.LogError("again");
        scope.Flush();

        // Both errors are in the file, so a throwing callback or hook costs neither the entry at
        // hand nor the next one.
        Assert.Equal(2, DebuggerScope.Entries(scope.ErrorFile).Length);
    }

    [Fact]
    public void Lines_from_eight_threads_arrive_whole_and_in_each_threads_order()
    {
        const int Threads = 8;
        const int PerThread = 1000;
        using var scope = new DebuggerScope();
        scope.InitFiles();

        // The gate holds the threads until all are started, so that they log at the same time.
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // A thread that is never let go logs nothing, and the counts below fail.
            if (!start.Wait(TimeSpan.FromSeconds(30)))
            {
                return;
            }

            for (var i = 0; i < PerThread; i++)
            {
                // The letter follows from the thread number, so thread 2 writes forty times "c"; a
                // line mixed from two threads would break the run of letters.
                Debugger.Log($"t{t} n{i} payload-{new string((char)('a' + t), 40)}", true);
            }
        })
        { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        start.Set();
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(60))));
        scope.Flush();

        // The anchors at both ends reject entries with foreign text before or after the line.
        var pattern = new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d-\d{8} \[LOG\]       t(\d) n(\d+) payload-([a-h]{40})$");
        var next = new int[Threads];
        // Threads left behind by other tests of the process may log meanwhile: only this test's lines count.
        var entries = DebuggerScope.Entries(scope.LogFile).Where(e => e.Contains(" payload-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Threads * PerThread, entries.Length);
        foreach (var entry in entries)
        {
            var m = pattern.Match(entry);
            Assert.True(m.Success, entry);
            var t = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // next[t] is the number expected next from thread t: after "t3 n0" it is 1. A lost,
            // doubled or swapped line fails here, while lines of different threads may mix freely.
            Assert.Equal(next[t]++, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(new string((char)('a' + t), 40), m.Groups[3].Value);
        }

        Assert.All(next, n => Assert.Equal(PerThread, n));
    }
}
