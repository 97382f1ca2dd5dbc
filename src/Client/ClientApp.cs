using Engine;
using Engine.Core;
using Engine.Rendering;
using Shell.Core;
using Shell.Resources;

namespace Client;

/// <summary>
/// Sets up the install package, the application facts and the folders, picks the window or the headless
/// renderer, and runs the frame loop from the launch scene.
/// </summary>
public static class ClientApp
{
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitUnreadablePackage = 4;
    public const int ExitDataFolderUnusable = 5;
    public const int ExitDataFolderInUse = 6;

    public static int Run(ClientOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        // The game's facts until its install package gives its own.
        Application.Identifier = ClientDefaults.Identifier;
        Application.ProductName = ClientDefaults.ProductName;

        // The package's check, the start's first long step, runs beside the window's opening and the preparation.
        InstallPackage.Path = Path.GetFullPath(options.PackagePath ?? InstallPackage.Path);
        using var packageCheck = PackageCheck.Start(InstallPackage.Path);

        // The window opens first, beside everything else the start does, display check included; nothing shows
        // until the frame loop uses it, so a start that ends in its checks shows none.
        var window = options.Headless
            ? null
            : new RaylibRenderer(new RaylibRendererOptions { Title = Application.ProductName, OpenInBackground = true });
        try
        {
            // Beside the checks and the launch scene: the script machine, ready when the launch starts it.
            using var preparation = LaunchPreparation.Start();
            return Run(options, output, error, window, packageCheck);
        }
        finally
        {
            // Still ours when the checks ended the start; the frame loop disposes it otherwise.
            window?.Dispose();
        }
    }

    private static int Run(ClientOptions options, TextWriter output, TextWriter error, RaylibRenderer? window, PackageCheck packageCheck)
    {
        if (options.PackagePath is not null && !File.Exists(options.PackagePath))
        {
            error.WriteLine($"Client: the install package \"{options.PackagePath}\" does not exist");
            return ExitBadArguments;
        }

        if (options.ScreenshotPath is { } shotPath && ScreenshotTarget.Problem(shotPath) is { } shotProblem)
        {
            error.WriteLine($"Client: --screenshot {shotPath}: {shotProblem}");
            return ExitBadArguments;
        }

        var packageProblem = packageCheck.Take();
        if (packageProblem is not null)
        {
            // Nothing a repair could mend: no repair flag is set. A window still shows the failure dialog.
            error.WriteLine($"Client: the install package {InstallPackage.Path} cannot be read ({packageProblem})");
            if (options.Headless)
            {
                return ExitUnreadablePackage;
            }
        }
        else
        {
            UsePackage(output);
        }

        GameLaunchPackage.Problem = packageProblem;
        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        }

        var dataFolder = Application.PersistentDataPath;
        if (DataFolder.Prepare(dataFolder) is { } folderProblem)
        {
            // The log files would live in that folder: the logging facility reports to the console.
            var text = $"the data folder {dataFolder} cannot be used: {folderProblem}";
            Debugger.LogError(text);
            error.WriteLine("Client: " + text);
            return ExitDataFolderUnusable;
        }

        using var folderLock = DataFolderLock.TryAcquire(dataFolder, out var lockProblem, out var inUse);
        if (folderLock is null)
        {
            error.WriteLine("Client: " + lockProblem);
            return inUse ? ExitDataFolderInUse : ExitDataFolderUnusable;
        }

        InstallPackage.StorageFolder = options.StorageDir is null ? null : Path.GetFullPath(options.StorageDir);

        if (window is not null && !window.WaitForDisplay(out var displayProblem))
        {
            error.WriteLine($"Client: cannot open a window ({displayProblem}). Use --headless, or run under a virtual screen (./run.sh does).");
            return ExitNoDisplay;
        }

        IRenderer renderer = window ?? (IRenderer)new NullRenderer();
        try
        {
            using var loop = new EngineLoop(renderer);
            GameLaunchScene.Register(loop.Scenes);
            loop.Scenes.LoadScene(GameLaunchScene.Name);
            if (options.ReportLastFrameTime)
            {
                loop.FrameEnded += frame =>
                {
                    if (frame == options.Frames)
                    {
                        output.WriteLine(LastFrameLine(TimeSource.Provider.GetUtcNow()));
                    }
                };
            }

            var frames = loop.Run(options.Frames);
            if (renderer is RaylibRenderer { OpenProblem: { } openProblem })
            {
                error.WriteLine($"Client: {openProblem}");
                return ExitNoDisplay;
            }

            output.WriteLine($"Client: ran {frames} frames");
            var code = options.ScreenshotPath is { } shot ? Capture(renderer, shot, output, error) : 0;
            return packageProblem is null ? code : ExitUnreadablePackage;
        }
        finally
        {
            // The writer threads are background threads: what they still hold is written now or lost.
            Debugger.Flush(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>The line <c>--frame-time</c> prints: the time the last frame was drawn, in Unix milliseconds.</summary>
    public static string LastFrameLine(DateTimeOffset drawn) =>
        "Client: last frame drawn at " + (drawn - DateTimeOffset.UnixEpoch).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Takes the identifier and version from the install package's manifest.</summary>
    private static void UsePackage(TextWriter output)
    {
        var manifest = InstallPackage.Manifest;
        if (manifest == InstallPackageManifest.None)
        {
            output.WriteLine($"Client: no readable install package at {InstallPackage.Path}; the launch will report it");
            return;
        }

        Application.Identifier = manifest.Identifier;
        Application.Version = manifest.VersionName;
        if (manifest.CodeVersion is { } codeVersion)
        {
            Base.ResourceManager.CodeVersion = codeVersion;
        }
    }

    private static int Capture(IRenderer renderer, string shot, TextWriter output, TextWriter error)
    {
        if (!renderer.IsWindowed)
        {
            output.WriteLine("Client: headless run, nothing was drawn: no screenshot written");
            return 0;
        }

        if (renderer.TryCaptureLastFrame(Path.GetFullPath(shot)))
        {
            output.WriteLine($"Client: screenshot written to {shot}");
            return 0;
        }

        error.WriteLine("Client: no frame to capture");
        return 1;
    }
}
