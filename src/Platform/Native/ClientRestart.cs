using Engine;

namespace Platform.Native;

/// <summary>
/// A restart of the client process: asked for while the client runs (the loop then quits), carried out by
/// the program once the run has ended and its folders are free.
/// </summary>
public static class ClientRestart
{
    private static int s_requested;

    public static bool Requested => Volatile.Read(ref s_requested) != 0;

    /// <summary>Marks the restart and ends the run.</summary>
    public static void Request()
    {
        Volatile.Write(ref s_requested, 1);
        Application.Quit();
    }

    internal static void Reset() => Volatile.Write(ref s_requested, 0);
}
