using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Scripting;

namespace Bench.Lua;

/// <summary>
/// Shell to script: a per-frame method call with the script object as self, a server message with a byte
/// payload and a text lookup, through the binding's delegates against the same calls made with raw
/// KeraLua on a plain state (protected calls with a message handler, as the binding's). The frame update is
/// also made the way the delegates made it before: the general call, which takes and restores the stack top
/// and checks the stack, inside a managed try; and raw without a message handler, to show what the handler costs.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ShellToScriptBenchmarks
{
    private const string Script = """
        Game = {}
        Game.__index = Game
        function Game:Update() self.frames = self.frames + 1 end
        game = setmetatable({ frames = 0 }, Game)
        received = 0
        function DispatchServerMsg(buffer) received = received + #buffer end
        function GetLanguage(key) return key end
        """;

    private readonly byte[] _payload = new byte[256];

    private ScriptVm _vm = null!;
    private ScriptObject _game = null!;
    private SelfAction _update = null!;
    private SelfAction _updateInManagedTry = null!;
    private BytesAction _dispatch = null!;
    private TextFunction _language = null!;

    private RawLuaBaseline _raw = null!;

    public delegate void SelfAction(ScriptObject self);

    public delegate void BytesAction(byte[] buffer);

    public delegate string? TextFunction(string key);

    [GlobalSetup]
    public void Setup()
    {
        _vm = new ScriptVm();
        _vm.DoString(Script, "bench");
        _game = _vm.GetTable("game")!;
        _update = _game.GetDelegate<SelfAction>("Update")!;
        var update = _game.GetFunction("Update")!;
        _updateInManagedTry = self =>
        {
            try
            {
                update.Call(self);
            }
            catch (ScriptException)
            {
                throw;
            }
        };
        _dispatch = _vm.GetDelegate<BytesAction>("DispatchServerMsg")!;
        _language = _vm.GetDelegate<TextFunction>("GetLanguage")!;

        _raw = new RawLuaBaseline(Script);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _vm.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("frame update")]
    public void UpdateRaw() => _raw.Update();

    [Benchmark]
    [BenchmarkCategory("frame update")]
    public void UpdateRawWithoutHandler() => _raw.UpdateWithoutHandler();

    [Benchmark]
    [BenchmarkCategory("frame update")]
    public void UpdateBinding() => _update(_game);

    [Benchmark]
    [BenchmarkCategory("frame update")]
    public void UpdateGeneralCallInManagedTry() => _updateInManagedTry(_game);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("server message")]
    public void DispatchRaw() => _raw.Dispatch(_payload);

    [Benchmark]
    [BenchmarkCategory("server message")]
    public void DispatchBinding() => _dispatch(_payload);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("text lookup")]
    public string? LanguageRaw() => _raw.Language("COMMON_OK");

    [Benchmark]
    [BenchmarkCategory("text lookup")]
    public string? LanguageBinding() => _language("COMMON_OK");
}
