using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>
/// The generated bindings against the reflection binding: each script runs on a machine with them and on one
/// without, and gives the same results, or the same error text.
/// </summary>
[Collection(SampleApiCollection.Name)]
public sealed class GeneratedBindingTests : IDisposable
{
    private const string Prelude = """
        local Api = Platform.Tests.Scripting.SampleApi
        local Counter = Platform.Tests.Scripting.SampleCounter
        local Color = Platform.Tests.Scripting.SampleColor
        local Box = Platform.Tests.Scripting.SampleBox
        local function show(...)
          local out = { select('#', ...) }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            out[#out + 1] = math.type(v) or type(v) == 'userdata' and 'object:' .. tostring(v) or type(v) .. ':' .. tostring(v)
            if type(v) == 'number' then out[#out] = out[#out] .. ':' .. tostring(v) end
          end
          return table.concat(out, ' ')
        end

        """;

    private readonly ScriptVm _generated = SampleBindingList.NewVm(generated: true);
    private readonly ScriptVm _reflected = SampleBindingList.NewVm(generated: false);

    public void Dispose()
    {
        _generated.Dispose();
        _reflected.Dispose();
    }

    public static TheoryData<string> Calls() =>
    [
        // Numbers: integers, floats cut to int, numeric strings left to the reflection binding.
        "return show(Api.Twice(21))",
        "return show(Api.Twice(2.9))",
        "return show(Api.Twice(-2.5))",
        "return show(Api.Twice('7'))",

        // Byte strings in, out and as out results after the result.
        "return show(Api.Length('abc\\0def'))",
        "local b = Api.NewBytes(3) return show(#b, b:byte(1), type(b))",
        "return show(Api.Echo('x\\255y') == 'x\\255y')",
        "local h, t = Api.Halves('abcd') return show(h, t)",
        "return show(Api.Length(nil))",

        // Strings, out results of a void method, nil results and nil arguments.
        "return show(Api.Parse('42'))",
        "return show(Api.Nothing())",
        "return show(Api.Reset())",
        "return show(Api.IsNull(nil))",
        "return show(GlobalSample.Hello('you'))",

        // Enums as objects, and the number an enum parameter does not take.
        "return show(Api.ColorValue(Color.Blue))",
        "return show(Api.ColorValue(7))",

        // Instance methods, out results after the result, overloaded constructors.
        "local c = Counter(5) return show(c:Add(3), c.Count)",
        "local c = Counter(7) return show(c:TryDivide(2))",
        "local c = Counter(7) return show(c:TryDivide(0))",
        "local c = Counter() return show(c:Add(1))",

        // Any value for an object parameter, a table that indexes an object as that object; defaults left out.
        "return show(Api.IsNull(1), Api.IsNull('a'), Api.IsNull({}), Api.IsNull(false))",
        "return Api.Describe(1), Api.Describe(2.5), Api.Describe('s', true), Api.Describe(true), Api.Describe(nil, false)",
        "return Api.Describe({}), Api.Describe(Counter(1)), Api.Describe(Color.Blue), Api.Describe(print)",
        "return Api.Describe(setmetatable({}, { __index = Counter(3) })), Api.Describe(setmetatable({}, { __index = {} }))",
        "return Api.Describe(1, 'x')",
        "return Api.Describe()",
        "return show(Api.Sum(1), Api.Sum(1, 2), Api.Sum(1, 2, 3))",
        "return show(Api.Sum(1, 2, 3, 4))",
        "return show(Api.Sum(1, 'x'))",
        "return show(Api.Sum())",

        // A value tuple result gives its items as results; an out one stays one value.
        "return show(Api.Pair(3))",
        "return show(Api.Boxed(2))",
        "return show(Api.Size('ab')), show(Api.Size('ab', 2))",
        "local t = Api.Split(5) return type(t)",

        // A script object takes a table or nil; any other value is left to the reflection binding.
        "return show(Api.Join(5))",
        "return show(Api.Join('a'))",

        // Wrong arguments, wrong counts and a missing object: the reflection binding's error texts.
        "return show(Api.Twice())",
        "return show(Api.Twice(1, 2))",
        "return show(Api.Twice({}))",
        "return show(Api.Length(5))",
        "return show(Counter(1).Add(3))",
        "local c = Counter(1) return show(c:Add('x'))",

        // Properties and fields read: numbers, strings, enums, arrays, objects and nil, byte strings, a tuple as
        // one object, static ones through the class and the object, a getter that throws, a missing one.
        "local c = Counter(5) return show(c.Count, c.Label, c.Color, c.History.Length, c.History[1], c.Next)",
        "local c = Counter(5) c.Next = Counter(6) return show(c.Next.Count, c.Next.Label)",
        "local c = Counter(5) return show(c.Bytes, #c.Bytes, c.Bytes:byte(3))",
        "local c = Counter(5) return show(type(c.Pair), c.Pair)",
        "return show(Counter.Made, Counter.Kind, Counter(1).Made, Counter(1).Kind)",
        "return show(Api.Limit, Api.LastBytes, Color.Blue, Color.Green)",
        "return show(Counter(1).Broken)",
        "return show(Counter.Broken)",
        "return show(Counter(1).Missing)",
        "return show(Counter.Count)",
        "local c = Counter(5) local get = function() return c.Count end c.Count = 8 return show(get(), c:Add(1), get())",

        // Properties and fields written: each kind, numbers cut as in a call, values in forms left to the
        // reflection binding, a setter that throws, read-only and missing members, statics.
        "local c = Counter(5) c.Count = 7 c.Label = 'x' c.Next = Counter(2) local n = c.Next.Count c.Next = nil return show(c.Count, c.Label, n, c.Next)",
        "local c = Counter(5) c.Count = 2.9 return show(c.Count)",
        "local c = Counter(5) c.Count = '7' return show(c.Count)",
        "local c = Counter(5) c.Count = {} return show(c.Count)",
        "local c = Counter(5) c.Label = 5 return show(c.Label)",
        "local c = Counter(5) c.Label = nil return show(c.Label)",
        "local c = Counter(5) c.Next = 'x' return show(c.Next)",
        "local c = Counter(5) c.Color = Color.Blue return show(c.Color)",
        "local c = Counter(1) c.Strict = 4 return show(c.Strict)",
        "local c = Counter(1) c.Strict = -1",
        "local ok, e = pcall(function() Counter(1).Strict = -1 end) return show(ok, type(e))",
        "local c = Counter(1) c.History = nil",
        "local c = Counter(1) c.Missing = 1",
        "Counter.Kind = 'x'",
        "Api.Calls = 3 return show(Api.Calls)",
        "Api.LastBytes = 'a\\0b' local b = Api.LastBytes Api.LastBytes = nil return show(b, #b)",

        // Constructors from the class: each count, numbers cut, forms left to the reflection binding, no match.
        "return show(Counter(5).Count, Counter().Count, Counter(2.9).Count)",
        "return show(Counter('7'))",
        "return show(Counter({}))",
        "return show(Counter(1, 2))",
        "return show(Counter(nil))",
        "local made = { Counter(1), Counter(2) } return show(made[1].Count + made[2].Count, made[1] == made[2])",
        "return show(Box(3).Size)",
        "return show(Box(-1))",
        "local ok, e = pcall(Box, -1) return show(ok, type(e))",

        // A C# exception: its text at the script's line.
        "local c = Counter(1) c:Fail()",
        "local ok, e = pcall(Counter(1).Fail, Counter(1)) return show(ok, type(e))",
    ];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_gives_what_the_reflection_binding_gives(string call)
    {
        var expected = Outcome(_reflected, call);
        var actual = Outcome(_generated, call);

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_listed_method_is_read_as_the_direct_function_and_an_unlisted_one_as_the_reflected_method()
    {
        var results = _generated.DoString(Prelude + """
            local c = Counter(1)
            return type(Api.Twice), type(c.Add), type(c.Describe), type(GlobalSample.Hello), type(Api.Describe), type(Api.Sum)
            """, "test");

        Assert.Equal(["function", "function", "userdata", "userdata", "function", "function"], results);
        Assert.Equal("userdata", _reflected.DoString(Prelude + "return type(Api.Twice)", "test")[0]);
    }

    [Fact]
    public void A_listed_property_or_field_is_read_by_its_getter_and_an_unlisted_one_by_reflection()
    {
        var getters = _generated.Getters.Select(g => (g.Type.Name, g.Name, g.IsStatic)).ToHashSet();

        Assert.Contains(("SampleCounter", "Count", false), getters);
        Assert.Contains(("SampleCounter", "Kind", true), getters);
        Assert.Contains(("SampleApi", "Limit", true), getters);
        Assert.Contains(("SampleColor", "Blue", true), getters);

        // Closed by the counter's list of open members.
        Assert.DoesNotContain(("SampleCounter", "Changed", false), getters);
        Assert.Empty(_reflected.Getters);
        Assert.Contains(typeof(SampleCounter), _generated.Constructors);
        Assert.DoesNotContain(typeof(SampleApi), _generated.Constructors);

        var setters = _generated.Setters.Select(g => (g.Type.Name, g.Name, g.IsStatic)).ToHashSet();
        Assert.Contains(("SampleCounter", "Count", false), setters);
        Assert.Contains(("SampleCounter", "Label", false), setters);
        Assert.DoesNotContain(("SampleCounter", "History", false), setters);
        Assert.DoesNotContain(("SampleCounter", "Kind", true), setters);
        Assert.DoesNotContain(("SampleApi", "Limit", true), setters);
    }

    [Fact]
    public void The_member_filter_still_decides_over_a_property_with_a_getter()
    {
        _generated.SetMemberFilter((type, name, _) => name != "Count");

        var error = Assert.Throws<ScriptException>(() => _generated.DoString("return Platform.Tests.Scripting.SampleCounter(1).Count", "test"));

        Assert.Contains("member 'Count' of SampleCounter is not open to scripts", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_exception_of_a_direct_call_reaches_the_host_as_the_inner_exception()
    {
        var generated = Assert.Throws<ScriptException>(() => _generated.DoString("Platform.Tests.Scripting.SampleCounter(1):Fail()", "test"));
        var reflected = Assert.Throws<ScriptException>(() => _reflected.DoString("Platform.Tests.Scripting.SampleCounter(1):Fail()", "test"));

        Assert.Equal(reflected.Message, generated.Message);
        Assert.Equal(1, generated.Line);
        Assert.Equal("counter broke", Assert.IsType<InvalidOperationException>(generated.InnerException).Message);
    }

    [Fact]
    public void The_member_filter_still_decides_over_a_method_with_a_binding()
    {
        _generated.SetMemberFilter((type, name, _) => name != "Twice");

        var error = Assert.Throws<ScriptException>(() => _generated.DoString("return Platform.Tests.Scripting.SampleApi.Twice(2)", "test"));

        Assert.Contains("member 'Twice' of SampleApi is not open to scripts", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_table_reaches_a_script_object_parameter_and_is_read_through_its_metatable()
    {
        var results = _generated.DoString(Prelude + """
            local fallback = setmetatable({ 'a' }, { __index = function(_, i) if i == 2 then return 2.5 end end })
            local co = coroutine.wrap(function() coroutine.yield(Api.Join({ 'x', 7 })) end)
            return Api.Join({ 'a', 2, 3.5 }), Api.Join({}), Api.Join(nil), Api.Join(fallback), co()
            """, "test");

        Assert.Equal(["a,2,3.5", string.Empty, "nil", "a,2.5", "x,7"], results);
        Assert.Equal(0, _generated.StackTop);
    }

    [Fact]
    public void A_direct_call_from_a_coroutine_reads_and_pushes_on_the_coroutine()
    {
        var results = _generated.DoString(Prelude + """
            local co = coroutine.wrap(function(n)
              local c = Counter(n)
              coroutine.yield(Api.Twice(n), c:Add(2))
              local h, t = Api.Halves('wxyz')
              return h .. t
            end)
            local a, b = co(4)
            return a, b, co()
            """, "test");

        Assert.Equal([8L, 6L, "wxyz"], results);
    }

    private static string Outcome(ScriptVm vm, string call)
    {
        try
        {
            return string.Join(" | ", vm.DoString(Prelude + call, "calls").Select(r => r?.ToString() ?? "nil"));
        }
        catch (ScriptException e)
        {
            return "error: " + e.Message + " / " + e.InnerException?.GetType().Name;
        }
    }
}
