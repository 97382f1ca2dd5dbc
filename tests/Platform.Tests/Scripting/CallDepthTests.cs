/*
 * Checks ScriptVm.CallDepth, which is above zero while a call into the machine runs and zero
 * otherwise. A registered host function, Probe, records the depth at the moment a script calls it,
 * and the tests compare that with the depth before and after. They cover plain calls, coroutines,
 * errors and delegates, and end with Dispose, which is refused during a call.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>Whether a call into the machine runs, as host code that a script called sees it, and what that forbids.</summary>
public sealed class CallDepthTests : IDisposable
{
    private readonly ScriptVm _vm = new();
    private readonly List<int> _seen = [];

    public CallDepthTests() => _vm.RegisterFunction("Probe", new Action(() => _seen.Add(_vm.CallDepth)));

    public void Dispose() => _vm.Dispose();

    public delegate void Callback();

    public delegate void CallbackTaker(Callback callback);

    [Theory]
    [InlineData("Probe()")]
    [InlineData("local function deeper() Probe() end deeper()")]
    [InlineData("coroutine.wrap(function() Probe() end)()")]
    public void HostCodeCalledFromAScriptSeesACallAndNoneIsLeftAfterwards(string code)
    {
        Assert.Equal(0, _vm.CallDepth);

        _vm.DoString(code, "probe.lua");

        Assert.Single(_seen);
        // Only "above zero" is asked for, so nested functions and coroutines may count as one call
        // or several.
        Assert.True(_seen[0] > 0);
        Assert.Equal(0, _vm.CallDepth);
    }

    [Fact]
    public void AScriptErrorThatUnwindsThroughTheHostLeavesNoCallBehind()
    {
        _vm.RegisterFunction("Fail", new Action(() => throw new InvalidOperationException("host failed")));

        // The first error starts as a host exception and the second in Lua itself; either way the
        // count must return to zero.
        Assert.Throws<ScriptException>(() => _vm.DoString("Probe() Fail()", "fail.lua"));
        Assert.Throws<ScriptException>(() => _vm.DoString("error('script failed')", "fail.lua"));

        Assert.Equal(0, _vm.CallDepth);
        // A depth left above zero would make this Dispose be refused.
        _vm.Dispose();
        Assert.True(_vm.IsDisposed);
    }

    [Fact]
    public void AScriptFunctionHandedToTheHostAsADelegateCountsAsACallWhenTheHostCallsIt()
    {
        // The delegate is made by the binding for the parameter and called later, outside any call of the host's own.
        Callback? kept = null;
        _vm.RegisterFunction("Keep", new CallbackTaker(callback => kept = callback));
        _vm.DoString("Keep(function() Probe() end)", "keep.lua");
        Assert.Equal(0, _vm.CallDepth);

        // No DoString is running now, so the depth that Probe sees comes from the delegate's own
        // call.
        kept!();

        Assert.Single(_seen);
        Assert.True(_seen[0] > 0);
    }

    [Fact]
    public void DisposingDuringACallIntoTheMachineIsRefusedAndTheMachineGoesOn()
    {
        _vm.RegisterFunction("DisposeMachine", new Action(_vm.Dispose));

        // The refusal thrown inside the host function reaches the outer caller as a
        // ScriptException.
        var error = Assert.Throws<ScriptException>(() => _vm.DoString("DisposeMachine()", "dispose.lua"));

        Assert.Contains("during a call into it", error.Message, StringComparison.Ordinal);
        Assert.False(_vm.IsDisposed);
        // A further script shows that the refused Dispose left the machine usable.
        Assert.Equal(2L, _vm.DoString("return 2", "after.lua")[0]);
    }
}
