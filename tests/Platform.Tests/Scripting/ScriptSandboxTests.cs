/*
 * Checks what a script inside a ScriptVm can reach: removed Lua functions must be nil, kept ones
 * must be functions, and precompiled code may enter from the host but not through Lua's load. The
 * tests run short chunks through DoString and read the returned array, where index 0 is the first
 * Lua result. xUnit builds a new instance for each test case, so a case gets its own VM and
 * Dispose closes it.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public sealed class ScriptSandboxTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("os.getenv")]
    [InlineData("os.setlocale")]
    [InlineData("io")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("debug.sethook")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setmetatable")]
    [InlineData("package.loaded.debug.sethook")]
    [InlineData("luanet")]
    [InlineData("import_type")]
    [InlineData("load_assembly")]
    [InlineData("make_object")]
    [InlineData("get_method_bysig")]
    [InlineData("get_constructor_bysig")]
    [InlineData("ctype")]
    [InlineData("get_object_member")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    public void RemovedFunctionIsNil(string path)
    {
        // The path is pasted into Lua source, so the tables before its last name must exist: with
        // package.loaded missing, 'return package.loaded.io == nil' would raise an error instead
        // of giving true.
        Assert.Equal(true, _vm.DoString($"return {path} == nil", "probe")[0]);
    }

    [Theory]
    [InlineData("os.clock")]
    [InlineData("os.time")]
    [InlineData("os.date")]
    [InlineData("debug.traceback")]
    [InlineData("debug.getinfo")]
    [InlineData("string.format")]
    [InlineData("table.concat")]
    [InlineData("coroutine.wrap")]
    [InlineData("utf8.char")]
    [InlineData("math.floor")]
    [InlineData("require")]
    [InlineData("load")]
    public void KeptFunctionIsThere(string path)
    {
        Assert.Equal("function", _vm.DoString($"return type({path})", "probe")[0]);
    }

    [Fact]
    public void RequireOfANativeModuleFails()
    {
        // pcall turns the error of require into false plus the message, so both can be checked
        // here.
        var results = _vm.DoString("local ok, e = pcall(require, 'socket.core') return ok, e", "probe");
        Assert.Equal(false, results[0]);
        var message = Assert.IsType<string>(results[1]);
        Assert.Contains("module 'socket.core' not found", message);
        // The message lists the places that were searched; a '.so' in it would mean native library
        // paths were tried.
        Assert.DoesNotContain(".so", message);
        // Lua integers arrive as long, hence 2L. Standard Lua has four searchers, two of them for
        // native libraries.
        Assert.Equal(2L, _vm.DoString("return #package.searchers", "probe")[0]);
        Assert.Equal(string.Empty, _vm.DoString("return package.cpath", "probe")[0]);
    }

    [Fact]
    public void LoadTakesTextOnly()
    {
        // A precompiled chunk from a script could break the VM's invariants; only text may be loaded.
        var results = _vm.DoString("local f, e = load(string.dump(function() return 1 end)) return f, e", "probe");
        // load reports a refused chunk as nil plus a message and does not raise, so no pcall is
        // needed.
        Assert.Null(results[0]);
        Assert.Contains("binary", Assert.IsType<string>(results[1]));
        Assert.Equal(3L, _vm.DoString("return load('return 1 + 2')()", "probe")[0]);
        // The fourth argument becomes the chunk's environment, so x is read from that table and
        // not from the globals.
        Assert.Equal(5L, _vm.DoString("return load('return x', 'c', 't', { x = 5 })()", "probe")[0]);
    }

    [Fact]
    public void HostMayRunPrecompiledChunks()
    {
        _vm.DoString("function dumped() return string.dump(function() return 41 + 1 end) end", "probe");
        using var dumped = _vm.GetFunction("dumped")!;
        var bytes = dumped.Invoke<byte[]>()!;
        // 0x1B opens the signature of a Lua binary chunk, which proves that bytecode, not source
        // text, is run next.
        Assert.Equal(0x1B, bytes[0]);
        Assert.Equal(42L, _vm.DoChunk(bytes, "precompiled")[0]);
    }
}
