using Engine;
using Engine.Rendering;
using Shell.Resources;

namespace Client;

/// <summary>
/// Sets up the install package, the application facts and the folders, picks the window or the headless
/// renderer, and runs the frame loop from the launch scene.
/// </summary>
public static class ClientApp
{
    public const int ExitNoDisplay = 3;

    public static int Run(ClientOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        if (options.PackagePath is not null && !File.Exists(options.PackagePath))
        {
            error.WriteLine($"Client: the install package \"{options.PackagePath}\" does not exist");
            return 2;
        }

        UsePackage(options.PackagePath, output);
        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        }

        Directory.CreateDirectory(Application.PersistentDataPath);
        InstallPackage.StorageFolder = options.StorageDir is null ? null : Path.GetFullPath(options.StorageDir);

        IRenderer renderer;
        if (options.Headless)
        {
            renderer = new NullRenderer();
        }
        else if (!DisplayProbe.CanOpenDisplay(out var problem))
        {
            error.WriteLine($"Client: cannot open a window ({problem}). Use --headless, or run under a virtual screen (./run.sh does).");
            return ExitNoDisplay;
        }
        else
        {
            renderer = new RaylibRenderer(new RaylibRendererOptions { Title = Application.ProductName });
        }

        try
        {
            using var loop = new EngineLoop(renderer);
            GameLaunchScene.Register(loop.Scenes);
            loop.Scenes.LoadScene(GameLaunchScene.Name);
            var frames = loop.Run(options.Frames);
            output.WriteLine($"Client: ran {frames} frames");
            return options.ScreenshotPath is { } shot ? Capture(renderer, shot, output, error) : 0;
        }
        finally
        {
            // The writer threads are background threads: what they still hold is written now or lost.
            Debugger.Flush(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Points the shell at the install package and takes the identifier and version from its manifest.</summary>
    private static void UsePackage(string? path, TextWriter output)
    {
        InstallPackage.Path = Path.GetFullPath(path ?? InstallPackage.Path);
        var manifest = InstallPackage.Manifest;
        if (manifest == InstallPackageManifest.None)
        {
            output.WriteLine($"Client: no readable install package at {InstallPackage.Path}; the launch will report it");
            return;
        }

        Application.Identifier = manifest.Identifier;
        Application.Version = manifest.VersionName;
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
