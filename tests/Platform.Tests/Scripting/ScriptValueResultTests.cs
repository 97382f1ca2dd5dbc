/*
 * Checks the round trip of a Lua table and function that C# holds. The constructor makes the
 * globals T and F, stores references to them in a ScriptValueHolder, and offers that object to
 * scripts as 'holder' and through the static Current. The tests then compare what scripts read
 * back with the originals.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>A script value that C# holds reaches a script as that value again, not as a wrapper object.</summary>
public sealed class ScriptValueResultTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public ScriptValueResultTests()
    {
        _vm.RegisterType(typeof(ScriptValueHolder));
        _vm.DoString("T = { name = 'kept' } F = function() return 'called' end", "setup");
        ScriptValueHolder.Current = new ScriptValueHolder { Table = _vm.GetTable("T"), Function = _vm.GetFunction("F") };
        _vm.SetValue("holder", ScriptValueHolder.Current);
    }

    public void Dispose()
    {
        // Current is static and outlives this instance, so it is cleared before the VM that its
        // references belong to is closed.
        ScriptValueHolder.Current = null;
        _vm.Dispose();
    }

    [Theory]
    [InlineData("Platform.Tests.Scripting.ScriptValueHolder.GetTable() == T")]
    [InlineData("holder.Table == T")]
    [InlineData("holder.Boxed == T")]
    [InlineData("holder.Function == F")]
    [InlineData("Platform.Tests.Scripting.ScriptValueHolder.GetFunction()() == 'called'")]
    [InlineData("coroutine.wrap(function() return holder.Table.name end)() == 'kept'")]
    public void ComesBackAsTheScriptValue(string expression)
    {
        // T has no metatable, so Lua's == compares identity: a copy or a wrapper of the table
        // would give false.
        Assert.Equal(true, _vm.DoString("return " + expression, "check")[0]);
    }

    [Fact]
    public void AClassMayDeclareAStaticGetTypeWhileObjectsStillHideTheirs()
    {
        Assert.Equal("type x", _vm.DoString("return Platform.Tests.Scripting.ScriptValueHolder.GetType('x')", "check")[0]);
        Assert.Throws<ScriptException>(() => _vm.DoString("return holder:GetType()", "check"));
    }

    [Fact]
    public void ADisposedReferenceStaysAnObject()
    {
        ScriptValueHolder.Current!.Table!.Dispose();

        // With its reference disposed there is no table to hand back, so the ScriptObject itself
        // crosses over and Lua sees userdata.
        Assert.Equal("userdata", _vm.DoString("return type(holder.Table)", "check")[0]);
    }
}
