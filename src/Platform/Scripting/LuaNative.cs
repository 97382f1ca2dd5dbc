using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Scripting;

/// <summary>
/// The few Lua C API calls on the hot paths between the shell and the scripts, without the GC transition:
/// each only reads or writes stack slots (no allocation, so no collection, no metamethod, no error), which is
/// what a suppressed transition needs. Everything else goes through KeraLua.
/// </summary>
internal static partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_gettop")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int GetTop(IntPtr state);

    // Only ever to drop plain values: no slot the binding pops is a to-be-closed variable.
    [LibraryImport(Library, EntryPoint = "lua_settop")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void SetTop(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_type")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int Type(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_tonumberx")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial double ToNumber(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(Library, EntryPoint = "lua_toboolean")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int ToBoolean(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_pushnumber")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushNumber(IntPtr state, double value);

    [LibraryImport(Library, EntryPoint = "lua_pushinteger")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushInteger(IntPtr state, long value);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushBoolean(IntPtr state, int value);

    [LibraryImport(Library, EntryPoint = "lua_pushnil")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushNil(IntPtr state);

    // Raw reads of the registry: no metamethod runs.
    [LibraryImport(Library, EntryPoint = "lua_rawgeti")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int RawGetInteger(IntPtr state, int index, long n);

    // The block of a full userdata (the caller has checked the type), or of a light one.
    [LibraryImport(Library, EntryPoint = "lua_touserdata")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial IntPtr ToUserData(IntPtr state, int index);

    // Allocates, so a collection (and its finalizers) may run: no suppressed transition.
    [LibraryImport(Library, EntryPoint = "lua_pushcclosure")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void PushCClosure(IntPtr state, IntPtr function, int upvalues);

    internal const int TypeNil = 0;
    internal const int TypeBoolean = 1;
    internal const int TypeNumber = 3;
    internal const int TypeString = 4;
    internal const int TypeTable = 5;
    internal const int TypeUserData = 7;
}
