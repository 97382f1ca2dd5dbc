/*
 * Checks that host objects and host functions behave inside Lua coroutines as they do in the main
 * script. A coroutine has a Lua stack of its own, so arguments, errors and results have to go
 * through the one that is running. The first test creates and uses an object across yields; the
 * second goes from a coroutine into the host and back into a script function.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public sealed class CoroutineTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public CoroutineTests() => _vm.RegisterTypes([typeof(SampleCounter), typeof(SampleApi)]);

    public void Dispose() => _vm.Dispose();

    public delegate string? TextFunction2(string? text);

    [Fact]
    public void HostObjectsWorkInsideCoroutines()
    {
        var results = _vm.DoString("""
            local co = coroutine.wrap(function()
              local c = Platform.Tests.Scripting.SampleCounter(1)
              c:Add(2)
              coroutine.yield(c.Count)
              local ok, e = pcall(function() return c.History[9] end)
              coroutine.yield(ok, e)
              return c.History[0], c:TryDivide(2)
            end)
            local first = co()
            local ok, e = co()
            return first, ok, e, co()
            """, "co.lua");
        // The first resume yields 1 + 2 = 3, the second the caught index error, and the third
        // returns History[0], which is 10, followed by 3 divided by 2: true, 1 and remainder 1.
        Assert.Equal(3L, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("IndexOutOfRange", (string)results[2]!);
        Assert.Equal(new object?[] { 10L, true, 1L, 1L }, results[3..]);
    }

    [Fact]
    public void ScriptDelegateCalledFromHostCodeRunningInACoroutine()
    {
        _vm.DoString("function shout(s) return s .. '!' end", "t");
        var shout = _vm.GetDelegate<TextFunction2>("shout")!;
        _vm.RegisterFunction("Host.Shout", new Func<string, string>(s => shout(s)!));
        Assert.Equal("hi!", _vm.DoString("return coroutine.wrap(function() return Host.Shout('hi') end)()", "t")[0]);
        // Nothing may be left on the main stack after the nested calls.
        Assert.Equal(0, _vm.StackTop);
    }
}
