using System.Runtime.ExceptionServices;
using Shell.Core;

namespace Client;

/// <summary>
/// The install package's check, run on a thread of its own from the start of the run, beside the window's
/// opening and the start's preparation; the start takes its answer where it comes to it.
/// </summary>
internal sealed class PackageCheck : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);

    private readonly string _path;
    private readonly Thread _thread;
    private string? _problem;
    private Exception? _failure;

    private PackageCheck(string path)
    {
        _path = path;
        _thread = new Thread(Run) { IsBackground = true, Name = "install package check" };
        _thread.Start();
    }

    /// <summary>Checks the package at <paramref name="path"/>, a full path, beside the caller.</summary>
    public static PackageCheck Start(string path) => new(path);

    /// <summary>Why the package cannot be read, or null when it can or is not there; waits for the check.</summary>
    public string? Take()
    {
        if (!_thread.Join(WaitLimit))
        {
            return "it did not answer in " + WaitLimit.TotalSeconds + " s";
        }

        if (_failure is not null)
        {
            ExceptionDispatchInfo.Throw(_failure);
        }

        return _problem;
    }

    public void Dispose() => _thread.Join(WaitLimit);

    private void Run()
    {
        try
        {
            _problem = File.Exists(_path) ? GameLaunchPackage.Check(_path) : null;
        }
        catch (Exception e)
        {
            // Thrown again on the main thread, which reports it as it would its own.
            _failure = e;
        }
    }
}
