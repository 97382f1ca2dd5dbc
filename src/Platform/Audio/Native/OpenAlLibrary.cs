using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Platform.Audio.Native;

/// <summary>
/// Loads the OpenAL Soft library shipped beside the program. The system search path may hold another OpenAL
/// (or none), so the library is resolved by its full path first.
/// </summary>
[Engine.Core.ProcessWide("the one OpenAL library the process loads, and its resolver")]
internal static class OpenAlLibrary
{
    public const string Name = "openal";

    private static readonly object Gate = new();
    private static bool s_resolverSet;
    private static IntPtr s_handle;

    /// <summary>Sets the resolver for this assembly's imports; safe to call more than once.</summary>
    public static void EnsureResolver()
    {
        lock (Gate)
        {
            if (s_resolverSet)
            {
                return;
            }

            s_resolverSet = true;
            NativeLibrary.SetDllImportResolver(typeof(OpenAlLibrary).Assembly, Resolve);
        }
    }

    /// <summary>The loaded library, or zero when it cannot be found.</summary>
    public static IntPtr Handle
    {
        get
        {
            lock (Gate)
            {
                if (s_handle == IntPtr.Zero)
                {
                    s_handle = Load();
                }

                return s_handle;
            }
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == Name ? Handle : IntPtr.Zero;

    private static IntPtr Load()
    {
        foreach (var candidate in Candidates())
        {
            if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out var handle))
            {
                return handle;
            }
        }

        return NativeLibrary.TryLoad("libopenal.so.1", out var system) ? system : IntPtr.Zero;
    }

    private static IEnumerable<string> Candidates()
    {
        var rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        foreach (var folder in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(OpenAlLibrary).Assembly.Location) ?? "" })
        {
            yield return Path.Combine(folder, "runtimes", rid, "native", "libopenal.so");
            yield return Path.Combine(folder, "libopenal.so");
        }
    }
}
