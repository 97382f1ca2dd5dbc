using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Checks that a window can be opened before Raylib tries: when it cannot open an X display it ends the
/// process instead of failing, so the check goes straight to libX11.
/// </summary>
public static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    public static bool CanOpenDisplay() => CanOpenDisplay(out _);

    /// <summary>True when a display opens; otherwise <paramref name="problem"/> says why not.</summary>
    public static bool CanOpenDisplay(out string problem)
    {
        problem = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                problem = string.IsNullOrEmpty(name)
                    ? "no X display: DISPLAY is not set"
                    : $"the X display \"{name}\" cannot be opened";
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"libX11 is not available ({ex.Message})";
            return false;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? displayName);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
