/*
 * Times a thousand crossings from Lua into C# per benchmark call, so that a binding's cost can be
 * read against a bare KeraLua function doing similar work. Setup builds three Lua states: one for
 * the bench host type, one for the shell's and engine's types with a scene object, and a raw one.
 * Each state defines its loops in Lua, and Setup keeps a handle to every loop. A benchmark method
 * then only starts a loop, through ScriptFunction.Call or RawCall, so the repetition runs inside
 * Lua. Setup must come before any benchmark, and Cleanup last.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Core;
using KeraLua;
using Platform.Scripting;
using Shell.Scripting;
using LuaState = KeraLua.Lua;

namespace Bench.Lua;

/// <summary>
/// Script to shell: a script loop calling a C# static method a thousand times through the exposed type,
/// through a native function registered with the binding, and through a raw KeraLua C function; the same
/// with a byte string against a raw C function that reads the same string; and the shell's own position
/// calls on a scene object. <see cref="Generated"/> false leaves the exposed members to the reflection binding.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptToShellBenchmarks
{
    /// <summary>
    /// Serves as both the loop count in the scripts and OperationsPerInvoke, so reported times are
    /// per call; changing one without the other would skew them.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// Static fields keep these delegates reachable: Lua holds only a native function pointer,
    /// which the garbage collector can't see, and a collected delegate would crash the call.
    /// </summary>
    private static readonly LuaFunction RawAdd = RawAddFunction;
    private static readonly LuaFunction RawLength = RawLengthFunction;
    private static readonly LuaFunction RawPosition = RawPositionFunction;

    private ScriptVm _vm = null!;
    private ScriptVm _shellVm = null!;
    /// <summary>
    /// Stays null when another instance already made the engine loop, so only the instance that
    /// made it disposes it.
    /// </summary>
    private EngineLoop? _loop;
    private ScriptFunction _exposedLoop = null!;
    private ScriptFunction _nativeLoop = null!;
    private ScriptFunction _bytesLoop = null!;
    private ScriptFunction _positionLoop = null!;
    private LuaState _raw = null!;
    /// <summary>
    /// Registry reference numbers rather than stack positions, so they stay valid whatever the
    /// stack holds.
    /// </summary>
    private int _rawLoop;
    private int _rawBytesLoop;
    private int _rawPositionLoop;

    [Params(false, true)]
    public bool Generated { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _vm = new ScriptVm();
        LuaBenchExposure.Register(_vm, Generated);
        _vm.RegisterNativeFunction("NativeAdd", BindingAdd);
        // The functions and the 256-byte payload are locals outside the loops, so an iteration
        // pays for the call and not for a global lookup or a new string.
        _vm.DoString($$"""
            local Host = Bench.Lua.LuaBenchHost
            local add, length, native = Host.Add, Host.Length, NativeAdd
            local payload = string.rep('x', 256)
            function exposedLoop() for i = 1, {{Calls}} do add(i) end end
            function nativeLoop() for i = 1, {{Calls}} do native(i) end end
            function bytesLoop() for i = 1, {{Calls}} do length(payload) end end
            """, "bench");
        _exposedLoop = _vm.GetFunction("exposedLoop")!;
        _nativeLoop = _vm.GetFunction("nativeLoop")!;
        _bytesLoop = _vm.GetFunction("bytesLoop")!;

        // One loop a process: the ratio runner sets up both forms side by side.
        if (EngineLoop.Current is null)
            _loop = new EngineLoop();
        _shellVm = new ScriptVm();
        if (Generated)
        {
            ScriptTypeExposure.Register(_shellVm);
        }
        else
        {
            _shellVm.RegisterTypes(ScriptTypeExposure.ShellTypes);
            _shellVm.RegisterTypes(ScriptTypeExposure.EngineTypes);
            _shellVm.SetMemberFilter(ScriptTypeExposure.IsMemberOpen);
        }
        _shellVm.SetValue("go", new SceneObject("bench"));
        // Each pass makes two calls, one set and one get, so 500 passes give the 1,000 operations
        // the benchmark declares.
        _shellVm.DoString($$"""
            local api = Tarn.Lua.LuaCallHostFunctions
            local set, get = api.SetPosition, api.GetPosition
            function positionLoop()
              for i = 1, {{Calls / 2}} do
                set(go, i, 2, 3)
                local x, y, z = get(go)
              end
            end
            """, "bench");
        _positionLoop = _shellVm.GetFunction("positionLoop")!;

        _raw = new LuaState();
        _raw.Register("NativeAdd", RawAdd);
        _raw.Register("NativeLength", RawLength);
        _raw.Register("NativePosition", RawPosition);
        // DoString returns true on failure and leaves the error message on top of the stack.
        if (_raw.DoString($$"""
            local native, length, position = NativeAdd, NativeLength, NativePosition
            local payload = string.rep('x', 256)
            function nativeLoop() for i = 1, {{Calls}} do native(i) end end
            function bytesLoop() for i = 1, {{Calls}} do length(payload) end end
            function positionLoop() for i = 1, {{Calls / 2}} do position(i, 2, 3) local x, y, z = position() end end
            """))
        {
            throw new InvalidOperationException(_raw.ToString(-1));
        }
        _rawLoop = RawReference("nativeLoop");
        _rawBytesLoop = RawReference("bytesLoop");
        _rawPositionLoop = RawReference("positionLoop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Function handles go before the VMs they came from, and the engine loop goes after the
        // shell VM.
        _exposedLoop.Dispose();
        _nativeLoop.Dispose();
        _bytesLoop.Dispose();
        _positionLoop.Dispose();
        _vm.Dispose();
        _shellVm.Dispose();
        _loop?.Dispose();
        _raw.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("call into C#")]
    public void RawCFunction() => RawCall(_rawLoop);

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("call into C#")]
    public void BindingNativeFunction() => _nativeLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("call into C#")]
    public void BindingExposedMethod() => _exposedLoop.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("byte string")]
    public void RawCFunctionWithBytes() => RawCall(_rawBytesLoop);

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("byte string")]
    public void BindingExposedMethodWithBytes() => _bytesLoop.Call();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("position in and out")]
    public void RawCFunctionPosition() => RawCall(_rawPositionLoop);

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("position in and out")]
    public void ShellSetAndGetPosition() => _positionLoop.Call();

    /// <summary>
    /// Ref pops the value GetGlobal pushed, leaving the stack level. A misspelt name gives a
    /// reference to nil, which fails only when RawCall runs it.
    /// </summary>
    private int RawReference(string name)
    {
        _raw.GetGlobal(name);
        return _raw.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// The protected call pops the function and asks for no results, so repeated runs don't grow
    /// the stack. The last 0 means no message handler, so an error carries no traceback.
    /// </summary>
    private void RawCall(int loop)
    {
        _raw.RawGetInteger(LuaRegistry.Index, loop);
        if (_raw.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_raw.ToString(-1));
    }

    private static int BindingAdd(ScriptCallFrame frame)
    {
        frame.TryNumber(1, out _);
        return 0;
    }

    /// <summary>
    /// The returned number tells Lua how many results were pushed: none here.
    /// </summary>
    private static int RawAddFunction(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        lua.ToInteger(1);
        return 0;
    }

    private static int RawLengthFunction(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        // ToBuffer copies the Lua string into a managed array, so the baseline pays for that copy
        // too; false skips any __tostring metamethod.
        lua.PushInteger(lua.ToBuffer(1, false).Length);
        return 1;
    }

    // Three numbers in and nothing out, or nothing in and three numbers out: the raw twin of SetPosition and GetPosition.
    private static int RawPositionFunction(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        // The argument count picks the direction: position(i, 2, 3) arrives with three values and
        // is a set, position() with none and is a get.
        if (lua.GetTop() == 3)
        {
            _ = new System.Numerics.Vector3((float)lua.ToNumber(1), (float)lua.ToNumber(2), (float)lua.ToNumber(3));
            return 0;
        }
        // Fixed values, not those last set: the get measures only the pushing of three results.
        lua.PushNumber(1);
        lua.PushNumber(2);
        lua.PushNumber(3);
        return 3;
    }
}
