/*
 * Runs the same Lua snippets on two machines and compares the results as text, so that a generated
 * binding can't drift from the reflection binding. One machine is filled by
 * ScriptTypeExposure.Register, the other by hand with the same type lists and member filter.
 * Outcome turns a call's return values or its failure into one string, and MemberPath builds the
 * Lua expression that reaches a member. Besides the fixed calls, the tests walk the generated
 * machine's own lists of getters, setters and constructors, so new entries are covered without
 * editing them. Other tests hold those lists against the exposure rules.
 */
using System.Reflection;
using Base;
using Engine;
using Engine.Core;
using Platform.Scripting;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

/// <summary>
/// The shell's generated bindings against the reflection binding: each call runs on a machine registered
/// with the exposure list and on one given the same types and filter without the bindings.
/// </summary>
[Collection(ScriptHostCollection.Name)]
public sealed class GeneratedShellBindingTests : IDisposable
{
    /// <summary>
    /// Put in front of each snippet by Outcome; the line break at its end keeps the snippet a
    /// statement of its own.
    /// </summary>
    private const string Api = "local api = Tarn.Lua.LuaCallHostFunctions\n";

    private readonly EngineLoop _loop = new(clock: new ManualClock());
    private readonly ScriptVm _generated = new();
    private readonly ScriptVm _reflected = new();

    public GeneratedShellBindingTests()
    {
        ScriptTypeExposure.Register(_generated);
        // The type lists and the filter have to match what Register opens on the other machine. A
        // list left out here would show up as a difference between the bindings.
        _reflected.RegisterTypes(ScriptTypeExposure.ShellTypes);
        _reflected.RegisterTypes(ScriptTypeExposure.EngineTypes);
        _reflected.RegisterTypes(ScriptTypeExposure.EngineVectorTypes);
        _reflected.SetMemberFilter(ScriptTypeExposure.IsMemberOpen);
    }

    /// <summary>
    /// The machines go before the loop, since they may still hold scene objects that were made
    /// while it was running.
    /// </summary>
    public void Dispose()
    {
        _generated.Dispose();
        _reflected.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// The rows mix calls that succeed, calls that return nothing, and calls with nil, a wrong type
    /// or too few arguments, because error texts must agree as well. In the SendMsg row the doubled
    /// backslash reaches Lua as \0, a zero byte inside the string.
    /// </summary>
    public static TheoryData<string> Calls() =>
    [
        "api.SetPosition(go, 1.5, 2, -3) return api.GetPosition(go)",
        "api.SetLocalScale(go, 2, 2, 2) return api.GetLocalScale(go)",
        "api.SetLocalRotation(go, 0, 0, 0, 1) return api.GetLocalRotation(go)",
        "api.SetLocalPosition(go.Transform, 4, 5, 6) return api.GetLocalPosition(go.Transform)",
        "return api.SetPosition(go, 1, 2, 3)",
        "return api.SendMsg('a\\0b')",
        "api.SetActive(go, false) return api.HostObjIsNull(go), go.ActiveSelf",
        "return api.GetComponent(go, 'Transform') == go.Transform",
        "api.SetPosition(nil, 1, 2, 3)",
        "api.SetPosition(go, 'x', 2, 3)",
        "api.SetPosition(go, 1, 2)",
        "api.SetActive(go, 1)",
        "return api.WorldToScreenPoint(nil, 1, 2, 3)",
        "return api.SendMsg(nil)",
        "return api.HostObjIsNull(go), api.HostObjIsNull(nil), api.HostObjIsNull({}), api.HostObjIsNull(0)",
    ];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_shell_call_gives_what_the_reflection_binding_gives(string call)
    {
        // Each side gets a fresh probe object, so what one call changes isn't seen by the other.
        Assert.Equal(Outcome(_reflected, call), Outcome(_generated, call));
    }

    [Fact]
    public void The_position_calls_are_direct_functions()
    {
        var results = _generated.DoString(Api + "return type(api.SetPosition), type(api.GetPosition), type(api.SendMsg)", "test");

        // Lua's type gives "function" for real functions alone; a callable table or userdata would
        // answer with its own kind.
        Assert.Equal(["function", "function", "function"], results);
    }

    [Fact]
    public void Only_methods_the_list_opens_have_bindings()
    {
        var bound = _generated.Bindings;
        // Asks the exposure rules again for each bound pair, so a binding can't open a member that
        // the filter closes.
        var notOpen = bound.Where(b => !ScriptTypeExposure.IsListed(b.Type) || !ScriptTypeExposure.IsMemberOpen(b.Type, b.Name, false))
            .Select(b => b.Type.Name + "." + b.Name);
        // FlattenHierarchy brings in static methods inherited from base classes, which GetMethods
        // leaves out by default.
        var notMethods = bound.Where(b => b.Type.GetMethods(BindingFlags.Public | BindingFlags.FlattenHierarchy | (b.IsStatic ? BindingFlags.Static : BindingFlags.Instance)).All(m => m.Name != b.Name))
            .Select(b => b.Type.Name + "." + b.Name);

        Assert.Empty(notOpen);
        Assert.Empty(notMethods);
        // Known entries, so that an empty list of bindings can't pass the checks above; the two
        // lines after them name methods that have to stay closed.
        Assert.Contains((typeof(Tarn.Lua.LuaCallHostFunctions), "SetRc4Key", true), bound);
        Assert.Contains((typeof(GoogleObbPath), "GetApkVerCode", true), bound);
        Assert.DoesNotContain(bound, b => b.Type == typeof(GoogleObbPath) && b.Name == "GetApkPackName");
        Assert.DoesNotContain(bound, b => b.Type == typeof(Application) && b.Name == "Reset");
    }

    [Fact]
    public void Every_generated_getter_reads_what_the_reflection_binding_reads()
    {
        var getters = _generated.Getters;
        var differ = new List<string>();

        // One object for both machines, so that its own facts (its number) read the same.
        var probe = new SceneObject("probe");
        // Differences are collected rather than asserted one by one, so a single run reports all
        // the members that disagree.
        foreach (var (type, name, isStatic) in getters)
        {
            // Instance members of types other than the scene object, its transform and their bases
            // have no path from the probe and are passed over.
            if (MemberPath(type, name, isStatic) is not { } read)
                continue;
            var call = Show + "return show(" + read + ")";
            var expected = Outcome(_reflected, call, probe);
            var actual = Outcome(_generated, call, probe);
            if (expected != actual)
                differ.Add($"{read}: {expected} / {actual}");
        }

        // Guards against a loop that skipped everything: at least these getters were there to be
        // compared.
        Assert.Contains(getters, g => g.Type == typeof(SceneObject) && g.Name == "ActiveSelf" && !g.IsStatic);
        Assert.Contains(getters, g => g.Type == typeof(Transform) && !g.IsStatic);
        Assert.Empty(differ);
    }

    [Fact]
    public void Every_generated_setter_writes_what_the_reflection_binding_writes()
    {
        var setters = _generated.Setters;
        var differ = new List<string>();
        var probe = new SceneObject("probe");
        foreach (var (type, name, isStatic) in setters)
        {
            if (MemberPath(type, name, isStatic) is not { } member)
                continue;

            // The value it holds, written back; on the probe, a value of the wrong kind too (which the reflection
            // binding may store as the type's default: never on the process's own statics).
            string[] calls = isStatic
                ? [$"{member} = {member} return show({member})"]
                : [$"{member} = {member} return show({member})", $"{member} = print return show({member})"];
            // The reflected machine writes first and the generated one second, both on the same
            // probe. Writing a member's own value back leaves the starting state alike for both.
            foreach (var call in calls)
            {
                var expected = Outcome(_reflected, Show + call, probe);
                var actual = Outcome(_generated, Show + call, probe);
                if (expected != actual)
                    differ.Add($"{call}: {expected} / {actual}");
            }
        }

        Assert.Contains(setters, s => s.Type == typeof(SceneObject) && !s.IsStatic);
        Assert.Empty(differ);
    }

    [Fact]
    public void Every_generated_constructor_refuses_arguments_as_the_reflection_binding_does()
    {
        var constructed = _generated.Constructors;
        var differ = new List<string>();
        foreach (var type in constructed)
        {
            // No constructor of the list takes eight functions: the text of the failed match, by either path.
            var call = Show + "return show(" + type.FullName!.Replace('+', '.') + "(print, print, print, print, print, print, print, print))";
            // FullName joins nested types with '+', which Lua can't read in a path, so it becomes
            // '.'.
            var expected = Outcome(_reflected, call);
            var actual = Outcome(_generated, call);
            if (expected != actual)
                differ.Add($"{type.Name}: {expected} / {actual}");
        }

        // With no constructors the loop would compare nothing and the test would pass without
        // meaning.
        Assert.NotEmpty(constructed);
        Assert.Empty(differ);
    }

    [Theory]
    [InlineData("local v = System.Numerics.Vector3(1, 2.5, -3) return show(v.X), show(v.Y), show(v.Z)", false)]
    [InlineData("local o = Engine.SceneObject('made') return show(o.Name), show(o.ActiveSelf)", false)]
    [InlineData("return show(Engine.SceneObject(print))", true)]
    public void A_generated_constructor_makes_what_the_reflection_binding_makes(string call, bool fails)
    {
        var expected = Outcome(_reflected, Show + call);

        Assert.Equal(expected, Outcome(_generated, Show + call));
        // Equal texts could also mean that both machines failed alike, so the row states whether a
        // failure is expected.
        Assert.Equal(fails, expected.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_members_the_list_opens_have_getters()
    {
        var notOpen = _generated.Getters.Where(g => !ScriptTypeExposure.IsListed(g.Type) || !ScriptTypeExposure.IsMemberOpen(g.Type, g.Name, false))
            .Select(g => g.Type.Name + "." + g.Name);

        Assert.Empty(notOpen);
    }

    // How a script reaches the member: through its class, or on the probe object or its transform; null for
    // the members of other objects.
    private static string? MemberPath(Type type, string name, bool isStatic)
    {
        // A static member is reached by the full type name, for example Engine.Application.Name
        // for a member called Name.
        if (isStatic)
            return type.FullName!.Replace('+', '.') + "." + name;
        // True for SceneObject and for its base types, so a member declared on a base is read
        // through the probe as well. As this comes first, a base shared with Transform also goes
        // through "go".
        if (type.IsAssignableFrom(typeof(SceneObject)))
            return "go." + name;
        // Accepts Transform and its bases; a type derived from Transform gives null, because the
        // probe's plain transform may not have its members.
        return type.IsAssignableFrom(typeof(Transform)) ? "go.Transform." + name : null;
    }

    // Objects by their text without the hash code, which differs between two reads of a new object.
    private const string Show = """
        local function show(v)
          local text = tostring(v):gsub(': %-?%d+$', '')
          return (math.type(v) or type(v)) .. ':' .. text
        end

        """;

    /// <summary>
    /// Sets "go" anew, runs the snippet and joins the returned values, so that two results 1 and
    /// nil read as "1 | nil". Callers comparing object texts pass one probe for both machines,
    /// since separate objects would differ in their own number.
    /// </summary>
    private static string Outcome(ScriptVm vm, string call, SceneObject? probe = null)
    {
        vm.SetValue("go", probe ?? new SceneObject("probe"));
        try
        {
            return string.Join(" | ", vm.DoString(Api + call, "calls").Select(r => r?.ToString() ?? "nil"));
        }
        catch (ScriptException e)
        {
            // A script failure becomes text too, with the inner exception's type, so both bindings
            // must fail with the same message and cause. Other exceptions pass through and fail
            // the test.
            return "error: " + e.Message + " / " + e.InnerException?.GetType().Name;
        }
    }
}
