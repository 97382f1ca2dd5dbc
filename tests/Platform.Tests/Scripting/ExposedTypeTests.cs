/*
 * Checks what scripts can do with .NET types registered on a ScriptVm: reach them by full name,
 * create objects, use members, arrays, enums and events, and get errors they can catch. The
 * constructor registers four sample types, and most tests run a line of Lua through Run and
 * compare its first result. Lua integers come back as long, hence the L on expected numbers. Other
 * tests check the limits: misuse must become a ScriptException, and reflection and unregistered
 * types must stay out of reach.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>
/// SampleApi keeps static state such as Calls, so this class shares a test collection with the
/// other tests that use it.
/// </summary>
[Collection(SampleApiCollection.Name)]
public sealed class ExposedTypeTests : IDisposable
{
    private readonly ScriptVm _vm = new();

    public ExposedTypeTests()
    {
        _vm.RegisterTypes([typeof(SampleApi), typeof(SampleCounter), typeof(SampleColor), typeof(GlobalSample)]);
    }

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Gives the first result, or null when the chunk returns nothing; tests that need several
    /// results call DoString themselves.
    /// </summary>
    private object? Run(string code) => _vm.DoString(code, "test") is [var first, ..] ? first : null;

    [Fact]
    public void TypesAreReachedByTheirFullNames()
    {
        Assert.Equal(14L, Run("return Platform.Tests.Scripting.SampleApi.Twice(7)"));
        Assert.Equal("hello you", Run("return GlobalSample.Hello('you')"));
        Assert.Equal("nested", Run("return Platform.Tests.Scripting.SampleApi.Nested.Where()"));
        Assert.Equal(99L, Run("return Platform.Tests.Scripting.SampleApi.Limit"));
    }

    [Fact]
    public void StaticPropertyReadAndWrite()
    {
        // Calls is static and may hold a count from an earlier test, so it starts from zero here
        // before two calls to Twice raise it to 2.
        SampleApi.Calls = 0;
        Run("local Api = Platform.Tests.Scripting.SampleApi Api.Twice(1) Api.Twice(2)");
        Assert.Equal(2L, Run("return Platform.Tests.Scripting.SampleApi.Calls"));
        Run("Platform.Tests.Scripting.SampleApi.Calls = 40");
        Assert.Equal(40, SampleApi.Calls);
    }

    [Fact]
    public void InstanceMembers()
    {
        var results = _vm.DoString("""
            local Counter = Platform.Tests.Scripting.SampleCounter
            local c = Counter(5)
            c:Add(3)
            c.Count = c.Count + 1
            c.Label = 'renamed'
            return c.Count, c:Describe('n='), c.Label, c
            """, "test");
        // 5 from the constructor, 3 from Add and 1 through the property make 9. The object itself
        // comes back as a SampleCounter with the same count, not as a copy in Lua form.
        Assert.Equal(9L, results[0]);
        Assert.Equal("n=9", results[1]);
        Assert.Equal("renamed", results[2]);
        Assert.Equal(9, Assert.IsType<SampleCounter>(results[3]).Count);
    }

    [Fact]
    public void HostObjectPassedInIsTheSameObject()
    {
        var counter = new SampleCounter(1);
        _vm.SetValue("counter", counter);
        Run("counter:Add(10) counter.Next = Platform.Tests.Scripting.SampleCounter(2)");
        // Changes made by the script show on the host's own reference, so the script worked on
        // this object and not on a copy.
        Assert.Equal(11, counter.Count);
        Assert.Equal(2, counter.Next!.Count);
        Assert.Equal(true, Run("return counter == counter.Next.Next or counter.Next.Next == nil"));
    }

    [Fact]
    public void ArraysIndexFromZeroAndHaveLength()
    {
        // Indexes follow .NET, from 0, and not Lua's habit of starting at 1: the three entries
        // have 10 at index 0 and 30 at index 2.
        Assert.Equal(new object?[] { 3L, 10L, 30L }, _vm.DoString(
            "local h = Platform.Tests.Scripting.SampleCounter().History return h.Length, h[0], h[2]", "test"));
        Assert.Equal(200L, Run("local h = Platform.Tests.Scripting.SampleCounter().History h[1] = 200 return h[1]"));
        var error = Assert.Throws<ScriptException>(() => Run("return Platform.Tests.Scripting.SampleCounter().History[3]"));
        Assert.Contains("IndexOutOfRange", error.Message);
        // The error must carry the chunk name given to DoString and the line within the script, so
        // that a script's author can find it.
        Assert.Equal(("test", 1), (error.ChunkName, error.Line));
    }

    [Fact]
    public void OutArgumentsComeBackAsExtraResults()
    {
        // The method's own result comes first and the out values after it: 17 divided by 5 gives
        // true, 3 and remainder 2.
        Assert.Equal(new object?[] { true, 3L, 2L }, _vm.DoString(
            "local c = Platform.Tests.Scripting.SampleCounter(17) return c:TryDivide(5)", "test"));
        Assert.Equal(42L, Run("return Platform.Tests.Scripting.SampleApi.Parse('42')"));
    }

    [Fact]
    public void EnumsAreValuesOfTheirType()
    {
        Assert.Equal(7L, Run("return Platform.Tests.Scripting.SampleApi.ColorValue(Platform.Tests.Scripting.SampleColor.Blue)"));
        Assert.Equal(true, Run("local c = Platform.Tests.Scripting.SampleCounter() return c.Color == Platform.Tests.Scripting.SampleColor.Green"));
        // The pattern takes only the leading letters, so the test holds whatever tostring puts
        // after the name.
        Assert.Equal("Blue", Run("return tostring(Platform.Tests.Scripting.SampleColor.Blue):match('^%a+')"));
        Run("c = Platform.Tests.Scripting.SampleCounter() c.Color = Platform.Tests.Scripting.SampleColor.Red");
        Assert.Equal(SampleColor.Red, ((SampleCounter)_vm.GetValue("c")!).Color);
    }

    /// <summary>
    /// A whole number is accepted as an integer or as a float without a fraction, such as 7.0. The
    /// casts of 5 and -2 show that the number is taken as it stands, not matched against the names
    /// used here.
    /// </summary>
    [Theory]
    [InlineData("7", SampleColor.Blue)]
    [InlineData("1", SampleColor.Green)]
    [InlineData("7.0", SampleColor.Blue)]
    [InlineData("5", (SampleColor)5)]
    [InlineData("-2", (SampleColor)(-2))]
    [InlineData("Platform.Tests.Scripting.SampleColor.Red", SampleColor.Red)]
    public void AnEnumMemberTakesAWholeNumberAsTheValueWithThatNumber(string value, SampleColor expected)
    {
        Run("c = Platform.Tests.Scripting.SampleCounter() c.Color = " + value);
        Assert.Equal(expected, ((SampleCounter)_vm.GetValue("c")!).Color);
    }

    /// <summary>
    /// A fraction, a name as text, nil and another type's object are no whole numbers. 4294967296
    /// is one, but it is 2 to the power 32 and does not fit in 32 bits, so it gets a different
    /// message.
    /// </summary>
    [Theory]
    [InlineData("1.5", "whole number")]
    [InlineData("'Blue'", "whole number")]
    [InlineData("nil", "whole number")]
    [InlineData("Platform.Tests.Scripting.SampleCounter()", "whole number")]
    [InlineData("4294967296", "out of the range")]
    public void AnEnumMemberRefusesWhatIsNoValueOfItAndKeepsItsValue(string value, string expected)
    {
        Run("c = Platform.Tests.Scripting.SampleCounter()");
        var error = Assert.Throws<ScriptException>(() => Run("c.Color = " + value));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // Green is the colour a new counter starts with, so finding it here shows that the failed
        // assignment changed nothing.
        Assert.Equal(SampleColor.Green, ((SampleCounter)_vm.GetValue("c")!).Color);
    }

    [Fact]
    public void NullGoesBothWays()
    {
        Assert.Equal(true, Run("return Platform.Tests.Scripting.SampleApi.Nothing() == nil"));
        Assert.Equal(true, Run("return Platform.Tests.Scripting.SampleApi.IsNull(nil)"));
    }

    [Fact]
    public void EventsTakeScriptFunctions()
    {
        // Add on the event subscribes a Lua function as its handler. Adding 4 to a new counter
        // raises the event, and the handler stores the 4 in a global that the next chunk reads.
        Run("seen = 0 c = Platform.Tests.Scripting.SampleCounter() c.Changed:Add(function(n) seen = n end) c:Add(4)");
        Assert.Equal(4L, Run("return seen"));
    }

    [Theory]
    [InlineData("Platform.Tests.Scripting.SampleApi.Twice('not a number')")]
    [InlineData("Platform.Tests.Scripting.SampleApi.Twice(1) return Platform.Tests.Scripting.SampleApi.Twice({})")]
    [InlineData("local c = Platform.Tests.Scripting.SampleCounter() c:Add(1) c:Add('x')")]
    [InlineData("Platform.Tests.Scripting.SampleCounter():Fail()")]
    [InlineData("Platform.Tests.Scripting.SampleCounter().Missing()")]
    [InlineData("Platform.Tests.Scripting.SampleApi.Length(5)")]
    public void MisuseIsAScriptErrorNotACrash(string code)
    {
        var error = Assert.Throws<ScriptException>(() => _vm.DoString(code, "misuse"));
        Assert.Equal("misuse", error.ChunkName);
        // The same code runs again under pcall, which must return false: a script can catch the
        // error itself and carry on.
        Assert.Equal(false, _vm.DoString($"return (pcall(function() {code} end))", "misuse")[0]);
        // Neither the uncaught nor the caught error may leave values on the Lua stack.
        Assert.Equal(0, _vm.StackTop);
    }

    [Fact]
    public void HostExceptionIsTheInnerException()
    {
        var error = Assert.Throws<ScriptException>(() => Run("Platform.Tests.Scripting.SampleCounter():Fail()"));
        Assert.Contains("counter broke", error.Message);
        // The host's exception is kept as the inner one, so host code can tell its type without
        // reading the message.
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Theory]
    [InlineData("return Platform.Tests.Scripting.SampleCounter():GetType()")]
    [InlineData("return Platform.Tests.Scripting.SampleApi.TypeOfCounter().Assembly")]
    [InlineData("return Platform.Tests.Scripting.SampleApi.TypeOfCounter():GetMethods()")]
    [InlineData("return System.IO.File")]
    [InlineData("return luanet.System.IO.File")]
    [InlineData("return import_type('System.IO.File')")]
    public void ReflectionAndUnregisteredTypesAreOutOfReach(string code)
    {
        // Some of these fail on a global that does not exist and others on a member that is
        // refused, so any kind of ScriptException will do.
        Assert.ThrowsAny<ScriptException>(() => _vm.DoString(code, "escape"));
    }

    [Fact]
    public void ReflectionObjectsKeepTheirNames()
    {
        // A Type object may still be handed to a script and give its name; the cases above show
        // that its Assembly and methods are refused.
        Assert.Equal("SampleCounter", Run("return Platform.Tests.Scripting.SampleApi.TypeOfCounter().Name"));
    }

    [Fact]
    public void RegisteringTheSamePathTwiceKeepsOneEntry()
    {
        // The constructor has registered SampleApi already, so this second time must neither throw
        // nor break the path.
        _vm.RegisterType(typeof(SampleApi));
        Assert.Equal(2L, Run("return Platform.Tests.Scripting.SampleApi.Twice(1)"));
        // A constructed generic type such as List<int> is turned down with an ArgumentException.
        Assert.Throws<ArgumentException>(() => _vm.RegisterType(typeof(List<int>)));
    }

    [Fact]
    public void AssemblyRegistrationTakesAFilter()
    {
        // Uses a machine of its own, because the shared one already has GlobalSample registered
        // and could not show that the filter left it out.
        using var vm = new ScriptVm();
        vm.RegisterAssembly(typeof(SampleApi).Assembly, t => t.Namespace == typeof(SampleApi).Namespace && t.Name.StartsWith("Sample", StringComparison.Ordinal));
        Assert.Equal(4L, vm.DoString("return Platform.Tests.Scripting.SampleApi.Twice(2)", "t")[0]);
        // GlobalSample does not begin with "Sample", so the filter drops it and its global stays
        // nil.
        Assert.Equal(true, vm.DoString("return GlobalSample == nil", "t")[0]);
    }
}
