using Engine;
using Engine.Rendering;

namespace Client;

/// <summary>Sets up the folders, picks the window or the headless renderer and runs the frame loop.</summary>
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

        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        }

        Directory.CreateDirectory(Application.PersistentDataPath);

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

        using var loop = new EngineLoop(renderer);
        BootScene.Register(loop.Scenes);
        loop.Scenes.LoadScene(BootScene.Name);
        var frames = loop.Run(options.Frames);
        output.WriteLine($"Client: ran {frames} frames");

        if (options.ScreenshotPath is { } shot)
        {
            if (!renderer.IsWindowed)
            {
                output.WriteLine("Client: headless run, nothing was drawn: no screenshot written");
            }
            else if (renderer.TryCaptureLastFrame(Path.GetFullPath(shot)))
            {
                output.WriteLine($"Client: screenshot written to {shot}");
            }
            else
            {
                error.WriteLine("Client: no frame to capture");
                return 1;
            }
        }

        return 0;
    }
}
