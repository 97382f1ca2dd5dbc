/*
 * Checks that script functions can be called from the host through typed delegates and function
 * handles. The constructor loads a set of small Lua functions into a machine of the test's own,
 * and each test then looks up one or more by name and calls them. Functions without a result
 * record their argument in the global calls table, which is how a test sees what arrived. Several
 * tests end by checking that StackTop is 0, since a call that leaves values on the Lua stack would
 * otherwise go unnoticed.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public sealed class ScriptDelegateTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public ScriptDelegateTests()
    {
        // In NewLuaObject, count holds the number of extra arguments and first only the first of
        // them, because a named field in a table constructor takes a single value. Class is its
        // own __index, so objects find Update and Get through their metatable.
        _vm.DoString("""
            calls = {}
            function noArgs() calls[#calls + 1] = 'noArgs' end
            function objectArg(o) calls[#calls + 1] = o end
            function textArg(s) calls[#calls + 1] = s end
            function textResult() return 'answer' end
            function textToText(s) return s .. '!' end
            function numberToText(n) return math.type(n) .. ':' .. tostring(n) end
            function bytesArg(b) calls[#calls + 1] = #b end
            Class = {}
            Class.__index = Class
            function Class:Update() self.updates = (self.updates or 0) + 1 end
            function Class:Get(key) return self[key] end
            function NewLuaObject(name, ...)
              local o = setmetatable({ name = name, count = select('#', ...), first = ... }, Class)
              return o
            end
            notAFunction = 5
            """, "setup");
    }

    public delegate void NoArgs();

    public delegate void ObjectAction(object? obj);

    public delegate void TextAction(string? str);

    public delegate string? TextFunction();

    public delegate string? TextFunction2(string? str);

    public delegate string? NumberFunction(int n);

    /// <summary>
    /// The params array is meant to reach Lua as separate arguments, not as one array.
    /// </summary>
    public delegate ScriptObject? NewObject(string classname, params object?[] pars);

    public delegate void BytesAction(byte[] buffer);

    public delegate void SelfAction(ScriptObject self);

    public delegate object? SelfFunction(ScriptObject self, string key);

    public delegate string? TextOfObject(object? obj);

    /// <summary>
    /// Seven parameters of different kinds, so one call covers several conversions and a longer
    /// argument list.
    /// </summary>
    public delegate int CountFunction(int a, string b, ScriptObject c, double d, object? e, bool f, long g);

    public delegate SampleCounter? CounterFunction();

    /// <summary>
    /// Runs after each test, including the one that has already disposed the machine itself, so a
    /// second Dispose must be harmless.
    /// </summary>
    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// The dotted cases stop at a step that cannot be indexed, a nil or a number; the lookup must
    /// give null there too instead of raising a script error.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("notAFunction")]
    [InlineData("calls")]
    [InlineData("missing.deeper.path")]
    [InlineData("notAFunction.x")]
    public void MissingOrNonFunctionGlobalGivesNull(string path)
    {
        Assert.Null(_vm.GetFunction(path));
        Assert.Null(_vm.GetDelegate<NoArgs>(path));
    }

    [Fact]
    public void EveryShapeCallsThrough()
    {
        _vm.GetDelegate<NoArgs>("noArgs")!();
        _vm.GetDelegate<ObjectAction>("objectArg")!(12);
        _vm.GetDelegate<TextAction>("textArg")!("text");
        _vm.GetDelegate<BytesAction>("bytesArg")!([1, 2, 3]);
        Assert.Equal("answer", _vm.GetDelegate<TextFunction>("textResult")!());
        Assert.Equal("key!", _vm.GetDelegate<TextFunction2>("textToText")!("key"));
        Assert.Equal("integer:9", _vm.GetDelegate<NumberFunction>("numberToText")!(9));
        // The recorded values prove both the order and the conversions: Lua integers come back as
        // long, so 12 returns as 12L, and the three bytes are recorded as their length, 3L.
        Assert.Equal(new object?[] { "noArgs", 12L, "text", 3L }, ((NLua.LuaTable)_vm.GetValue("calls")!).Values.Cast<object?>());
    }

    [Fact]
    public void NullArgumentsArriveAsNil()
    {
        _vm.DoString("function isNil(x) return tostring(x == nil) end", "t");
        Assert.Equal("true", _vm.GetDelegate<TextFunction2>("isNil")!(null));
    }

    [Fact]
    public void CallsLeaveTheStackAsTheyFoundIt()
    {
        var noArgs = _vm.GetDelegate<NoArgs>("noArgs")!;
        var text = _vm.GetDelegate<TextFunction2>("textToText")!;
        using var function = _vm.GetFunction("objectArg")!;
        // A single slot left behind per call would add up over the rounds and show in StackTop at
        // the end.
        for (int i = 0; i < 1000; i++)
        {
            noArgs();
            text("x");
            function.Call(i);
            function.Call([1, 2]);
            function.Invoke(i);
        }
        Assert.Equal(0, _vm.StackTop);
    }

    [Fact]
    public void AnArgumentOrResultThatFailsLeavesTheStackAsItWas()
    {
        _vm.DoString("function count(...) return select('#', ...) end function notACounter() return 'text' end", "setup");
        var count = _vm.GetDelegate<CountFunction>("count")!;
        using var mine = _vm.GetTable("calls")!;
        using var other = new ScriptVm();
        other.DoString("t = {}", "other");
        // A table that belongs to a second machine; passing it to the first one must be refused.
        using var foreign = other.GetTable("t")!;

        // More arguments than the stack is sure to hold without making room: all seven arrive.
        Assert.Equal(7, count(1, "b", mine, 4.5, null, true, 7));
        // The foreign table is third of seven, so the call fails partway through its arguments,
        // and anything already pushed must be taken off again.
        Assert.Throws<InvalidOperationException>(() => count(1, "b", foreign, 4.5, null, true, 7));
        Assert.Equal(0, _vm.StackTop);

        // Here the script call itself succeeds and the conversion fails: the returned text is not
        // a SampleCounter.
        Assert.Throws<InvalidCastException>(() => _vm.GetDelegate<CounterFunction>("notACounter")!());
        Assert.Equal(0, _vm.StackTop);
        // The same delegate must still work after both failures.
        Assert.Equal(7, count(1, "b", mine, 4.5, null, true, 7));
    }

    public static TheoryData<string> ScriptValueArguments => ["own table", "own function", "disposed", "of another machine"];

    [Theory]
    [MemberData(nameof(ScriptValueArguments))]
    public void AScriptValueArgumentArrivesAsItselfOrFailsWithTheStackAsItWas(string argument)
    {
        // The comparison with calls and noArgs shows that the script received the very same value
        // and not a copy. Lua drops the extra argument that SelfFunction passes.
        _vm.DoString("function kind(o) return type(o) .. ':' .. tostring(o == calls or o == noArgs) end", "t");
        var kind = _vm.GetDelegate<SelfFunction>("kind")!;
        // The same function through an object parameter, so both the ScriptObject and the object
        // way of passing a script value are covered.
        var kindOfAny = _vm.GetDelegate<TextOfObject>("kind")!;
        using var other = new ScriptVm();
        other.DoString("t = {}", "other");
        using var table = _vm.GetTable("calls")!;
        using var function = _vm.GetFunction("noArgs")!;
        // A second handle to the table that the variable table also refers to; disposing this one
        // must leave the other usable, which the last assertion checks.
        var disposed = _vm.GetTable("calls")!;
        disposed.Dispose();
        using var foreign = other.GetTable("t")!;

        switch (argument)
        {
            case "own table":
                Assert.Equal("table:true", kind(table, "unused"));
                Assert.Equal("table:true", kindOfAny(table));
                break;
            case "own function":
                Assert.Equal("function:true", kindOfAny(function));
                break;
            case "disposed":
                Assert.Throws<ObjectDisposedException>(() => kind(disposed, "unused"));
                Assert.Throws<ObjectDisposedException>(() => kindOfAny(disposed));
                break;
            // Covers "of another machine", the one remaining case.
            default:
                Assert.Throws<InvalidOperationException>(() => kind(foreign, "unused"));
                Assert.Throws<InvalidOperationException>(() => kindOfAny(foreign));
                break;
        }
        Assert.Equal(0, _vm.StackTop);
        Assert.Equal("table:true", kindOfAny(table));
    }

    [Fact]
    public void ParamsArrayIsSpreadAndObjectComesBack()
    {
        var create = _vm.GetDelegate<NewObject>("NewLuaObject")!;
        var host = new object();
        // The two values after the name arrive separately, so count is 2 and first is the host
        // object, which comes back as the same reference.
        using var obj = create("Game", host, 2)!;
        Assert.Equal("Game", obj.GetValue("name"));
        Assert.Equal(2L, obj.GetValue("count"));
        Assert.Same(host, obj.GetValue("first"));

        // No extra arguments must give a count of 0; an empty array passed as one value would give
        // 1.
        using var none = create("Empty")!;
        Assert.Equal(0L, none.GetValue("count"));
    }

    [Fact]
    public void MethodsOfAScriptObjectTakeItAsSelf()
    {
        using var obj = _vm.GetDelegate<NewObject>("NewLuaObject")!("Game")!;
        // Update is not stored in the object but found through its metatable. The delegate is not
        // bound to the object, so self has to be passed on each call.
        var update = obj.GetDelegate<SelfAction>("Update")!;
        for (int i = 0; i < 3; i++)
            update(obj);
        Assert.Equal(3L, obj.GetValue("updates"));
        Assert.Equal("Game", obj.GetDelegate<SelfFunction>("Get")!(obj, "name"));
        Assert.Null(obj.GetFunction("Missing"));
        // The field name exists but holds a string, so it gives null just as a missing member
        // does.
        Assert.Null(obj.GetDelegate<SelfAction>("name"));
    }

    [Fact]
    public void ScriptErrorThroughADelegateIsAScriptException()
    {
        _vm.DoString("function fails(s) error('bad ' .. s) end", "fails.lua");
        var fails = _vm.GetDelegate<TextAction>("fails")!;
        var error = Assert.Throws<ScriptException>(() => fails("input"));
        // Lua's error function puts the chunk name and line before a string message, and the
        // exception keeps that text unchanged.
        Assert.Equal("fails.lua:1: bad input", error.Message);
        Assert.Equal(0, _vm.StackTop);
    }

    [Fact]
    public void InvokeReturnsEveryResult()
    {
        // With 1 and 2 the results are 3, the text "12", nil and a table. The nil in the middle
        // must keep its place as null and not shorten the array.
        _vm.DoString("function many(a, b) return a + b, a .. b, nil, { 1 } end", "t");
        var results = _vm.GetFunction("many")!.Invoke(1, 2);
        Assert.Equal(4, results.Length);
        Assert.Equal(3L, results[0]);
        Assert.Equal("12", results[1]);
        Assert.Null(results[2]);
        Assert.IsType<NLua.LuaTable>(results[3]);
    }

    [Fact]
    public void NestedCallsScriptToHostToScript()
    {
        var inner = _vm.GetDelegate<TextFunction2>("textToText")!;
        // The script calls the host, which calls back into the same machine before the first call
        // has returned: "x" becomes "x?" in the host and "x?!" in the inner function.
        _vm.RegisterFunction("Host.Relay", new Func<string, string>(s => inner(s + "?")!));
        Assert.Equal("x?!", _vm.DoString("return Host.Relay('x')", "t")[0]);
    }

    [Fact]
    public void UseAfterDisposeThrows()
    {
        // The delegate is fetched before the machine is disposed, so this checks that an existing
        // delegate notices the disposal, not only new lookups.
        var function = _vm.GetDelegate<NoArgs>("noArgs")!;
        _vm.Dispose();
        Assert.Throws<ObjectDisposedException>(() => function());
        Assert.Throws<ObjectDisposedException>(() => _vm.GetFunction("noArgs"));
    }
}
