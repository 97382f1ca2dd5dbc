// The baseline is a bare window of the drawing library itself, outside the engine.
#pragma warning disable RS0030
using Raylib_cs;

namespace Bench.Startup;

/// <summary>The baseline of the start-up figure: a bare Raylib-cs window that draws one frame and closes.</summary>
internal static class TrivialWindow
{
    public const string Command = "trivial-window";

    /// <summary>Prints the wall-clock time the frame was drawn, as the client's flag of the same name.</summary>
    public const string FrameTimeFlag = "--frame-time";

    public static int Run(bool reportFrameTime)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "trivial");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawText("first frame", 10, 10, 20, Color.White);
        Raylib.EndDrawing();
        if (reportFrameTime)
            Console.WriteLine("last frame drawn at " + (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        Raylib.CloseWindow();
        return 0;
    }
}
