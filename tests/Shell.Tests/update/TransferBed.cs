using Base;
using DevServer.Http;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>
/// A client world (data folder, resource manager, engine loop) and a dev-server HTTP file server on loopback
/// serving a folder of the test's files. The download statics start from their defaults.
/// </summary>
public sealed class TransferBed : IDisposable
{
    private readonly List<Downloader> _tasks = [];

    public TransferBed(Action<ResourceTestBed>? content = null)
    {
        Resources = new ResourceTestBed();
        content?.Invoke(Resources);
        Resources.Pack();
        Resources.Manager.Init();
        _ = Resources.Loop;
        Downloader.ResetForTests();
        Served = Path.Combine(Resources.Root, "served");
        Directory.CreateDirectory(Served);
        Server = HttpFileServer.Start(Served);
    }

    public ResourceTestBed Resources { get; }

    public string Served { get; }

    public HttpFileServer Server { get; }

    /// <summary>Where downloads go: a folder inside the data folder.</summary>
    public string Target => Path.Combine(Resources.Persistent, "dl");

    /// <summary>Puts a file in the served folder and gives its url.</summary>
    public string Serve(string relative, byte[] bytes)
    {
        var path = Path.Combine(Served, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return Server.UrlOf("/" + relative);
    }

    public static byte[] Bytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public DownloadFile File(string url, string name, byte[]? expected, string? url2 = null, bool uncompress = false) =>
        new(url, url2, Path.Combine(Target, name), expected is null ? 1 : FileHelper.SizeInKiB(expected.Length), expected is null ? 0u : FileHelper.GetCrc(expected), uncompress);

    /// <summary>A task kept for disposal at the end of the test.</summary>
    public Downloader Track(Downloader? task)
    {
        Assert.NotNull(task);
        _tasks.Add(task);
        return task;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; a bound on the wait keeps a broken run from hanging the suite.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "never happened: " + what);
            Resources.Frames(1);
            Thread.Sleep(1);
        }
    }

    public void Frames(int count) => Resources.Frames(count);

    public bool Logged(string fragment) => Resources.Logged(fragment);

    public int Count(string fragment) => Resources.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var task in _tasks)
        {
            task.Dispose();
        }

        Server.Dispose();
        Downloader.ResetForTests();
        Resources.Dispose();
    }
}
