using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// The native helper beside the Lua library (scriptguard.c) that keeps a script error raised by a host
/// function from unwinding that function's .NET frames: the bindings' Lua imports resolve through it, and
/// the host's functions are pushed behind its guarded call, which raises their errors once they have returned.
/// Without the helper, functions are pushed as they are and errors unwind as Lua does it.
/// </summary>
[Engine.Core.ProcessWide("the one native helper the process loads for the Lua library, and the bindings' resolver")]
internal static unsafe class LuaErrorGuard
{
    private const string LuaLibrary = "lua54";
    private const string LuaFile = "liblua54.so";
    private const string HelperFile = "libscriptguard.so";

    private static readonly object Gate = new();
    private static bool s_installed;
    private static IntPtr s_helper;
    private static IntPtr s_guardedCall;

    /// <summary>Whether host functions are pushed behind the guarded call.</summary>
    public static bool IsActive => s_guardedCall != IntPtr.Zero;

    /// <summary>Routes the bindings' Lua imports through the helper; before the first machine calls the library.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (s_installed)
            {
                return;
            }

            s_installed = true;
            if (Load())
            {
                NativeLibrary.SetDllImportResolver(typeof(LuaState).Assembly, (name, _, _) => name == LuaLibrary ? s_helper : IntPtr.Zero);
            }
        }
    }

    /// <summary>Pushes a host function behind the guarded call (as it is, without the helper).</summary>
    public static void Push(LuaState state, LuaFunction function)
    {
        if (s_guardedCall == IntPtr.Zero)
        {
            state.PushCFunction(function);
            return;
        }

        state.PushLightUserData(Marshal.GetFunctionPointerForDelegate(function));
        LuaNative.PushCClosure(state.Handle, s_guardedCall, 1);
    }

    private static bool Load()
    {
        var lua = Find(LuaFile);
        var helper = Find(HelperFile);
        // The Lua library first, on its own: its calls among its own functions stay its own.
        if (lua is null || helper is null || !NativeLibrary.TryLoad(lua, out _) || !NativeLibrary.TryLoad(helper, out var handle))
        {
            return false;
        }

        if (!NativeLibrary.TryGetExport(handle, "scriptguard_call", out var export))
        {
            return false;
        }

        s_guardedCall = ((delegate* unmanaged<IntPtr>)export)();
        s_helper = handle;
        return s_guardedCall != IntPtr.Zero;
    }

    private static string? Find(string file) => Folders().Select(folder => Path.Combine(folder, file)).FirstOrDefault(File.Exists);

    private static IEnumerable<string> Folders()
    {
        var rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        foreach (var folder in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LuaErrorGuard).Assembly.Location) ?? "" })
        {
            yield return Path.Combine(folder, "runtimes", rid, "native");
            yield return folder;
        }
    }
}
