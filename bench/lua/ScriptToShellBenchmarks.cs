using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Platform.Scripting;
using LuaState = KeraLua.Lua;

namespace Bench.Lua;

/// <summary>
/// Script to shell: a script loop calling a C# static method a thousand times through the exposed type,
/// through a native function registered with the binding, and through a raw KeraLua C function.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptToShellBenchmarks
{
    private const int Calls = 1000;
    private static readonly LuaFunction RawAdd = RawAddFunction;

    private ScriptVm _vm = null!;
    private ScriptFunction _exposedLoop = null!;
    private ScriptFunction _nativeLoop = null!;
    private ScriptFunction _bytesLoop = null!;
    private LuaState _raw = null!;
    private int _rawLoop;

    [GlobalSetup]
    public void Setup()
    {
        _vm = new ScriptVm();
        _vm.RegisterType(typeof(LuaBenchHost));
        _vm.RegisterNativeFunction("NativeAdd", RawAdd);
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

        _raw = new LuaState();
        _raw.Register("NativeAdd", RawAdd);
        if (_raw.DoString($"local native = NativeAdd function nativeLoop() for i = 1, {Calls} do native(i) end end"))
            throw new InvalidOperationException(_raw.ToString(-1));
        _raw.GetGlobal("nativeLoop");
        _rawLoop = _raw.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vm.Dispose();
        _raw.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("call into C#")]
    public void RawCFunction()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawLoop);
        if (_raw.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_raw.ToString(-1));
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("call into C#")]
    public void BindingNativeFunction() => _nativeLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("call into C#")]
    public void BindingExposedMethod() => _exposedLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("call into C#")]
    public void BindingExposedMethodWithBytes() => _bytesLoop.Call();

    private static int RawAddFunction(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        lua.ToInteger(1);
        return 0;
    }
}
