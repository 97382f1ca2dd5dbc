using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Scripting;
using Shell.Scripting;
using Tarn.Lua;

namespace Bench.Lua;

/// <summary>
/// The shell's two hot calls into the scripts as the shell makes them: the per-frame Update of the script
/// object "Game" (built through the bound NewLuaObject, its method read as a <see cref="LuaAction"/>) and
/// a server message through <see cref="HostCallLuaFunctions"/>, each against the same call made with raw
/// KeraLua on a plain state.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HostCallTableBenchmarks
{
    private const string Script = """
        local Game = {}
        Game.__index = Game
        function Game:Update() self.frames = self.frames + 1 end
        function NewLuaObject(name, ...) return setmetatable({ frames = 0 }, Game) end
        received = 0
        function DispatchServerMsg(buffer) received = received + #buffer end
        """;

    private readonly byte[] _message = new byte[64];

    private ScriptVm _vm = null!;
    private ScriptObject _game = null!;
    private LuaAction _update = null!;

    private RawLuaBaseline _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _vm = new ScriptVm();
        ScriptTypeExposure.Register(_vm);
        _vm.DoString(Script, "bench");
        HostCallLuaFunctions.Init(_vm);
        _game = HostCallLuaFunctions.CallNewLuaObject("Game", "client")!;
        _update = _game.GetDelegate<LuaAction>("Update")!;

        _raw = new RawLuaBaseline(Script + "\ngame = NewLuaObject('Game')");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HostCallLuaFunctions.Clear();
        _game.Dispose();
        _vm.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("frame update")]
    public void UpdateRaw() => _raw.Update();

    [Benchmark]
    [BenchmarkCategory("frame update")]
    public void UpdateThroughGameObject() => _update(_game);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("server message")]
    public void DispatchRaw() => _raw.Dispatch(_message);

    [Benchmark]
    [BenchmarkCategory("server message")]
    public void DispatchThroughHostTable() => HostCallLuaFunctions.CallDispatchServerMsg(_message);
}
