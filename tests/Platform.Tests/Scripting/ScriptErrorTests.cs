/*
 * Checks what the host sees when a script fails: a ScriptException with message, chunk name, line
 * and traceback. The tests raise errors from Lua code, from the parser and from host functions
 * called by scripts, then compare the reported position with the line in the chunk text. Each test
 * has its own machine, and some also check that the stack is empty afterwards, so that a failed
 * call does not affect the next one.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public sealed class ScriptErrorTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void RuntimeErrorCarriesChunkLineAndTraceback()
    {
        _vm.DoString("""
            local function inner()
              error('boom')
            end
            function outer()
              inner()
            end
            """, "game/logic.lua");
        using var outer = _vm.GetFunction("outer")!;
        var error = Assert.Throws<ScriptException>(() => outer.Call());
        Assert.Equal("game/logic.lua:2: boom", error.Message);
        Assert.Equal("game/logic.lua", error.ChunkName);
        Assert.Equal(2, error.Line);
        Assert.StartsWith("stack traceback:", error.Traceback);
        Assert.Contains("game/logic.lua:2: in", error.Traceback);
        Assert.Contains("game/logic.lua:5: in", error.Traceback);
    }

    [Fact]
    public void NativeFunctionReadsTheFrameAndItsExceptionIsAScriptError()
    {
        _vm.RegisterNativeFunction("host.scale", frame =>
        {
            // Argument positions start at 1, as in Lua. Throwing here is how the function reports
            // bad arguments to the script.
            if (!frame.TryNumber(1, out double value) || !frame.TryString(2, out string? unit))
                throw new ArgumentException("scale takes a number and a unit");
            frame.PushNumber(value * 2);
            frame.PushString(unit + "s");
            // The number of results, which must match the two values pushed above.
            return 2;
        });

        Assert.Equal([5.0, "cms"], _vm.DoString("return host.scale(2.5, 'cm')", "native.lua"));
        // The text 'two' is not a number, so the function throws. The reported line is 2, where
        // the script made the call, since the host function has no script line of its own.
        var error = Assert.Throws<ScriptException>(() => _vm.DoString("local x = 1\nreturn host.scale('two')", "native.lua"));
        Assert.Equal(("native.lua", 2), (error.ChunkName, error.Line));
        Assert.Contains("scale takes a number and a unit", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, _vm.StackTop);
    }

    [Fact]
    public void ErrorWithoutPositionStillNamesWhereItHappened()
    {
        // The nil value is indexed on the third line of the chunk, inside the function and not
        // where the host calls it.
        _vm.DoString("function f()\n  local t = nil\n  return t.x\nend", "nil.lua");
        var error = Assert.Throws<ScriptException>(() => _vm.GetFunction("f")!.Call());
        Assert.Contains("attempt to index", error.Message);
        Assert.Equal(("nil.lua", 3), (error.ChunkName, error.Line));
    }

    [Fact]
    public void NonStringErrorObjectIsDescribed()
    {
        // A table as error value carries no position text, yet the chunk and line must still be
        // reported.
        var error = Assert.Throws<ScriptException>(() => _vm.DoString("error({ code = 5 })", "t.lua"));
        Assert.Contains("table", error.Message);
        Assert.Equal(("t.lua", 1), (error.ChunkName, error.Line));
    }

    [Fact]
    public void SyntaxErrorGivesChunkAndLine()
    {
        // The chunk fails to parse on its second line, so nothing has run and the traceback is
        // empty.
        var error = Assert.Throws<ScriptException>(() => _vm.DoString("local a = 1\nlocal b = = 2", "chunk"));
        Assert.StartsWith("chunk:2:", error.Message);
        Assert.Equal(("chunk", 2), (error.ChunkName, error.Line));
        Assert.Empty(error.Traceback);
    }

    // A host error that a script catches, and then a collection while the script runs on: an error that
    // unwound the host function's .NET frames leaves the thread unwalkable, and the collection aborts the process.
    [Theory]
    [InlineData("host.fail()", "native failure")]
    [InlineData("host.throws()", "caught.lua:2:")]
    [InlineData("require('broken.module')", "unreadable")]
    [InlineData("pbc.encode('NoSuchMessage', {})", "NoSuchMessage")]
    public void CaughtHostErrorLeavesTheThreadWalkable(string raise, string cause)
    {
        // Stops the test early on Linux when the guard is not active, because going on could abort
        // the whole process instead of failing one test.
        Assert.True(LuaErrorGuard.IsActive || !OperatingSystem.IsLinux(), "the native error guard is not beside the Lua library");
        _vm.RegisterNativeFunction("host.fail", (ScriptNativeFunction)(_ => throw new InvalidOperationException("native failure")));
        _vm.RegisterFunction("host.throws", new Action(() => throw new InvalidOperationException("reflected failure")));
        _vm.RegisterNativeFunction("host.collect", (ScriptNativeFunction)(_ =>
        {
            GC.Collect();
            return 0;
        }));
        // Each module source lookup fails, which gives the 'broken.module' case its error. The
        // script's own require 'pbc' must still succeed, so that module cannot depend on this
        // source.
        _vm.SetModuleSource(_ => throw new IOException("unreadable"));
        PbcModule.Install(_vm);
        var results = _vm.DoString($"""
            pbc = require 'pbc'
            local ok, message = pcall(function() {raise} end)
            host.collect()
            return ok, message
            """, "caught.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains(cause, results[1]?.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, _vm.StackTop);
    }

    [Fact]
    public void VmStaysUsableAfterErrors()
    {
        // Repeated failures would make leftover stack values add up; the sum and the stack check
        // afterwards show that the machine still works.
        for (int i = 0; i < 50; i++)
            Assert.Throws<ScriptException>(() => _vm.DoString("error('x')", "loop"));
        Assert.Equal(2L, _vm.DoString("return 1 + 1", "after")[0]);
        Assert.Equal(0, _vm.StackTop);
    }
}
