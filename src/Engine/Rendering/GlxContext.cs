using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The drawing context of a window, taken off the thread that made it current and made current on another.
/// Only for contexts made through GLX (an X display); elsewhere <see cref="TryRelease"/> says false.
/// </summary>
internal readonly partial record struct GlxContext(nint Display, nint Drawable, nint Context)
{
    private const string Glx = "libGLX.so.0";

    /// <summary>Makes the calling thread's current context current nowhere, and gives it.</summary>
    public static bool TryRelease(out GlxContext context)
    {
        context = default;
        try
        {
            var current = new GlxContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
            if (current.Display == 0 || current.Context == 0 || glXMakeCurrent(current.Display, 0, 0) == 0)
            {
                return false;
            }

            context = current;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Makes this context current on the calling thread.</summary>
    public bool TryMakeCurrent() => glXMakeCurrent(Display, Drawable, Context) != 0;

    [LibraryImport(Glx)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(Glx)]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport(Glx)]
    private static partial nint glXGetCurrentContext();

    [LibraryImport(Glx)]
    private static partial int glXMakeCurrent(nint display, nint drawable, nint context);
}
