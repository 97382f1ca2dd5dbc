using System.Diagnostics;
using Base;
using DevServer.Http;
using Engine;
using Engine.Core;

namespace Bench.Update;

/// <summary>
/// A folder of files served by the dev server's file server on loopback, a data folder to download into and
/// an engine loop that the download task's routine runs on; and curl over the same files for the baseline.
/// </summary>
public sealed class DownloadBed : IDisposable
{
    private readonly EngineLoop _loop = new(clock: new ManualClock());

    public DownloadBed()
    {
        Root = Directory.CreateTempSubdirectory("bench-download-").FullName;
        Served = Path.Combine(Root, "served");
        Target = Path.Combine(Root, "persistent", "dl");
        CurlTarget = Path.Combine(Root, "curl");
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(Target);
        Directory.CreateDirectory(CurlTarget);
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Server = HttpFileServer.Start(Served);
    }

    public string Root { get; }

    public string Served { get; }

    public string Target { get; }

    public string CurlTarget { get; }

    public HttpFileServer Server { get; }

    /// <summary>Writes a file of random bytes to the served folder; its url and its CRC-32.</summary>
    public (string Url, uint Crc) Serve(string name, int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        File.WriteAllBytes(Path.Combine(Served, name), data);
        return (Server.UrlOf("/" + name), FileHelper.GetCrc(data));
    }

    /// <summary>Runs one task over <paramref name="files"/> to its end, a frame every millisecond or so.</summary>
    public void Download(List<DownloadFile> files)
    {
        var finished = false;
        Downloader.DownloadFiles(files, _ => finished = true, null, null, null);
        while (!finished)
        {
            _loop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>One frame of the engine loop that the download task's routines run on.</summary>
    public void Frame() => _loop.RunFrame();

    /// <summary>Runs curl with the arguments to its end; it must succeed.</summary>
    public static void Curl(params string[] arguments)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var curl = Process.Start(start)!;
        curl.StandardOutput.ReadToEnd();
        var error = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + error);
        }
    }

    public static void Empty(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            File.Delete(file);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        _loop.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
