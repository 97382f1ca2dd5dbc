using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Platform.Scripting;
using LuaState = KeraLua.Lua;

namespace Bench.Lua;

/// <summary>
/// Shell to script: a per-frame method call with the script object as self, a server message with a byte
/// payload and a text lookup, through the binding's delegates against the same calls made with raw
/// KeraLua on a plain state.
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
    private BytesAction _dispatch = null!;
    private TextFunction _language = null!;

    private LuaState _raw = null!;
    private int _rawGame;
    private int _rawUpdate;
    private int _rawDispatch;
    private int _rawLanguage;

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
        _dispatch = _vm.GetDelegate<BytesAction>("DispatchServerMsg")!;
        _language = _vm.GetDelegate<TextFunction>("GetLanguage")!;

        _raw = new LuaState();
        _raw.Encoding = System.Text.Encoding.UTF8;
        if (_raw.DoString(Script))
            throw new InvalidOperationException(_raw.ToString(-1));
        _raw.GetGlobal("game");
        _rawGame = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("Game");
        _raw.GetField(-1, "Update");
        _rawUpdate = _raw.Ref(LuaRegistry.Index);
        _raw.Pop(1);
        _raw.GetGlobal("DispatchServerMsg");
        _rawDispatch = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("GetLanguage");
        _rawLanguage = _raw.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _vm.Dispose();
        _raw.Close();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("frame update")]
    public void UpdateRaw()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawUpdate);
        _raw.RawGetInteger(LuaRegistry.Index, _rawGame);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_raw.ToString(-1));
    }

    [Benchmark]
    [BenchmarkCategory("frame update")]
    public void UpdateBinding() => _update(_game);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("server message")]
    public void DispatchRaw()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawDispatch);
        _raw.PushBuffer(_payload);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_raw.ToString(-1));
    }

    [Benchmark]
    [BenchmarkCategory("server message")]
    public void DispatchBinding() => _dispatch(_payload);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("text lookup")]
    public string? LanguageRaw()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawLanguage);
        _raw.PushString("COMMON_OK");
        if (_raw.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_raw.ToString(-1));
        string? text = _raw.ToString(-1, false);
        _raw.Pop(1);
        return text;
    }

    [Benchmark]
    [BenchmarkCategory("text lookup")]
    public string? LanguageBinding() => _language("COMMON_OK");
}
