/*
 * Checks how a script's require finds a module: built-in modules first, then the host's source
 * callback, with a miss or a bad chunk reported as a ScriptException. The constructor installs a
 * source that reads _modules and records each requested name in _asked. A test fills the
 * dictionary, runs a script, then compares its results and sometimes the recorded names. Three
 * tests replace that source with their own through a further SetModuleSource call.
 */
using System.Text;
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public sealed class ModuleSearcherTests : IDisposable
{
    private readonly ScriptVm _vm = new();
    private readonly Dictionary<string, string> _modules = [];
    private readonly List<string> _asked = [];

    public ModuleSearcherTests()
    {
        _vm.SetModuleSource(name =>
        {
            // The name is recorded before the lookup, so a miss counts as asked too. Null means
            // not found, and a hit for 'a.b.c' is named a/b/c.lua.
            _asked.Add(name);
            return _modules.TryGetValue(name, out var text)
                ? new ScriptChunk(Encoding.UTF8.GetBytes(text), name.Replace('.', '/') + ".lua")
                : null;
        });
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void RequireFindsADottedModuleThroughTheSource()
    {
        // The chunk gets the module name and its chunk name as arguments. The second require
        // returns the same table from Lua's cache, which is why the source is asked only once.
        _modules["a.b.c"] = "local name, chunk = ... return { name = name, chunk = chunk, value = 7 }";
        var results = _vm.DoString("local m = require('a.b.c') return m.value, m.name, m.chunk, require('a.b.c') == m", "main");
        Assert.Equal([7L, "a.b.c", "a/b/c.lua", true], results);
        Assert.Equal(["a.b.c"], _asked);
    }

    [Fact]
    public void MissingModuleGivesTheLuaMessage()
    {
        var error = Assert.Throws<ScriptException>(() => _vm.DoString("require('UI.Main')", "main"));
        Assert.Contains("module 'UI.Main' not found:", error.Message);
        Assert.Contains("no field package.preload['UI.Main']", error.Message);
        Assert.Contains("no script module 'UI.Main'", error.Message);
        // The error is placed at the require call in the calling chunk, as no module chunk exists
        // to blame.
        Assert.Equal("main", error.ChunkName);
        Assert.Equal(1, error.Line);
    }

    [Fact]
    public void SyntaxErrorInAModuleNamesItsChunk()
    {
        _modules["broken"] = "local x = = 1";
        var error = Assert.Throws<ScriptException>(() => _vm.DoString("require('broken')", "main"));
        Assert.Contains("error loading module 'broken'", error.Message);
        Assert.Contains("broken.lua:1:", error.Message);
    }

    [Fact]
    public void FailingSourceBecomesAScriptError()
    {
        _vm.SetModuleSource(_ => throw new IOException("package unreadable"));
        // The exception thrown in the C# callback crosses into Lua as an ordinary error, so pcall
        // returns false and its text.
        var results = _vm.DoString("return pcall(require, 'x')", "main");
        Assert.Equal(false, results[0]);
        Assert.Contains("package unreadable", (string)results[1]!);
    }

    [Fact]
    public void BuiltinModuleComesBeforeTheSource()
    {
        _modules["native"] = "return 'from source'";
        // The loader pushes one value and returns 1, the number of results it leaves. The empty
        // _asked below proves that the source was not consulted.
        _vm.RegisterModule("native", frame =>
        {
            frame.PushString("from builtin");
            return 1;
        });
        Assert.Equal("from builtin", _vm.DoString("return require('native')", "main")[0]);
        Assert.Empty(_asked);
    }

    [Fact]
    public void ChunkBytesAreLoadedExactly()
    {
        // A string literal holding bytes that are not UTF-8 must reach the script unchanged.
        byte[] chunk = [.. "return '"u8.ToArray(), 0xFF, 0xFE, 0x80, .. "'"u8.ToArray()];
        _vm.SetModuleSource(name => new ScriptChunk(chunk, name));
        _vm.DoString("function get() return require('raw') end", "main");
        // The result is taken as byte[], since turning these bytes into a C# string would not keep
        // them.
        using var get = _vm.GetFunction("get")!;
        Assert.Equal(new byte[] { 0xFF, 0xFE, 0x80 }, get.Invoke<byte[]>());
    }

    [Fact]
    public void APrecompiledModuleIsRefusedAndTextModulesStillLoad()
    {
        // string.dump gives the function's bytecode. The function sets the global Ran, so a null
        // Ran below shows that the refused chunk did not run.
        _vm.DoString("function dumped() return string.dump(function() Ran = true return 42 end) end", "main");
        using var dumped = _vm.GetFunction("dumped")!;
        var precompiled = dumped.Invoke<byte[]>()!;
        _vm.SetModuleSource(name => name == "compiled"
            ? new ScriptChunk(precompiled, "compiled.lua")
            : new ScriptChunk("return 7"u8.ToArray(), name + ".lua"));

        var error = Assert.Throws<ScriptException>(() => _vm.DoString("require('compiled')", "main"));

        Assert.Contains("error loading module 'compiled' from 'compiled.lua'", error.Message);
        Assert.Contains("precompiled chunk refused", error.Message);
        Assert.Null(_vm.GetValue("Ran"));
        Assert.Equal(7L, _vm.DoString("return require('text')", "main")[0]);
    }
}
