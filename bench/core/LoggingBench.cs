/*
 * Compares the Debugger log with a StreamWriter behind a lock, using the same messages from 1 or 8
 * threads. The messages are made once; each iteration then gets a new folder and its own log from
 * the setup that targets its benchmark, and Run shares the lines out over the threads. Both
 * benchmarks flush inside the timed part, so buffered lines are paid for. Cleanup closes the logs
 * before it deletes the folder.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench.Core;

/// <summary>
/// Lines per second through the logging facility's writer threads against a plain StreamWriter. Every
/// iteration starts both from an empty file in a new folder and ends when the lines are in the file.
/// </summary>
[MemoryDiagnoser]
public class LoggingBench
{
    /// <summary>
    /// Has to divide evenly by each Threads value, as 8,000 / 8 = 1,000 does: Run would skip a
    /// remainder, while OperationsPerInvoke would still count it.
    /// </summary>
    private const int Lines = 8_000;
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(30);

    private string _folder = string.Empty;
    private string[] _messages = [];
    private StreamWriter? _plain;

    [Params(1, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _messages = Enumerable.Range(0, Lines).Select(i => $"player {i} joined room {i % 97} with score {i * 31}").ToArray();
    }

    [IterationSetup(Target = nameof(PlainStreamWriter))]
    public void SetupPlain()
    {
        _folder = NewFolder();
        _plain = new StreamWriter(Path.Combine(_folder, "plain.txt"), append: false, new UTF8Encoding(true));
    }

    [IterationSetup(Target = nameof(DebuggerLogWritten))]
    public void SetupDebugger()
    {
        _folder = NewFolder();
        // Debugger is reached through static members, so the reset comes before Init to start the
        // iteration afresh in the new folder.
        Debugger.ResetForTests();
        Debugger.Init(_folder, null);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        // Null after a Debugger iteration, which opens no plain writer.
        _plain?.Dispose();
        _plain = null;
        Debugger.ResetForTests();
        try
        {
            // A folder that cannot be deleted because of an IOException is left behind rather than
            // ending the run.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void PlainStreamWriter()
    {
        var writer = _plain!;
        var gate = new object();
        Run(i =>
        {
            // Formatting stays outside the lock, so threads contend only for the writes.
            var line = Format(_messages[i]);
            // StreamWriter is not thread-safe, and the lock also keeps a line and the newline
            // after it together.
            lock (gate)
            {
                writer.Write(line);
                writer.Write('\n');
            }
        });
        writer.Flush();
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void DebuggerLogWritten()
    {
        Run(i => Debugger.Log(_messages[i], true));
        // A flush that times out throws, so that a run with lines still unwritten does not count
        // as a result.
        if (!Debugger.Flush(FlushTimeout))
        {
            throw new InvalidOperationException("the log writers did not flush in time");
        }
    }

    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bench-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private void Run(Action<int> line)
    {
        // One thread means the caller's own, which keeps task start-up out of that figure.
        if (Threads == 1)
        {
            for (var i = 0; i < Lines; i++)
            {
                line(i);
            }

            return;
        }

        var per = Lines / Threads;
        var tasks = Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (var i = t * per; i < (t + 1) * per; i++)
            {
                line(i);
            }
        })).ToArray();
        if (!Task.WaitAll(tasks, TimeSpan.FromMinutes(1)))
        {
            throw new TimeoutException("the logging threads did not end");
        }
    }

    private static string Format(string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff}-{0L:D8} [LOG]       {message}\n");
}
