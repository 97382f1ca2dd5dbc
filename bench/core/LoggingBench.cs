using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench.Core;

/// <summary>Lines per second through the logging facility's writer threads against a plain StreamWriter.</summary>
[MemoryDiagnoser]
public class LoggingBench
{
    private const int Lines = 8_000;

    private string _folder = string.Empty;
    private string[] _messages = [];

    [Params(1, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Debugger.Init(_folder, null);
        _messages = Enumerable.Range(0, Lines).Select(i => $"player {i} joined room {i % 97} with score {i * 31}").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Debugger.Flush(TimeSpan.FromSeconds(10));
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void PlainStreamWriter()
    {
        using var writer = new StreamWriter(Path.Combine(_folder, "plain.txt"), append: false, new UTF8Encoding(true));
        var gate = new object();
        Run(i =>
        {
            var line = Format(_messages[i]);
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
        Debugger.Flush(TimeSpan.FromSeconds(30));
    }

    private void Run(Action<int> line)
    {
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
        Task.WaitAll(tasks);
    }

    private static string Format(string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff}-{0L:D8} [LOG]       {message}\n");
}
