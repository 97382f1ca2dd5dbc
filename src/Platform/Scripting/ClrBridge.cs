using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Core;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// The .NET side of the binding, hardened: NLua's own type loaders are taken from the scripts (only types the
/// host registers are reachable), every NLua callback runs behind a guard that turns a .NET exception into
/// a script error instead of letting it tear through native frames, every member access passes the host's
/// member filter, reflection objects are inert, and a byte[] that C# hands back arrives as a Lua string.
/// </summary>
internal sealed class ClrBridge
{
    private const string GuardedFlag = "__guarded";

    // NLua's loaders, subclassing and signature lookups (and any globals of the same names); none stays reachable.
    [ProcessWide("a fixed table, never written")]
    private static readonly string[] RemovedGlobals =
    [
        "luanet", "import_type", "load_assembly", "make_object", "free_object", "get_method_bysig",
        "get_constructor_bysig", "ctype", "get_object_member",
    ];

    // Members of reflection objects that a script may still read.
    [ProcessWide("a fixed table, never written")]
    private static readonly HashSet<string> ReflectionAllowed = ["Name", "FullName", "Namespace", "ToString", "Equals", "GetHashCode"];

    // Mirrors NLua's own process-wide delegate table, which is never reset either.
    [ProcessWide("the delegate types routed in NLua's process-wide table; registered once a process")]
    private static readonly HashSet<Type> RoutedBytesCallbacks = [];

    private static readonly LuaFunction GuardedGetMember = GetMember;
    [ProcessWide("a fixed table, built once")]
    private static readonly Dictionary<IntPtr, LuaFunction> GuardedMetaFunctions = BuildGuards();

    private const string IndexFunctionSource = """
        local getter, getmetatable, rawget = ...
        local fakenil = {}
        return function(obj, name)
          if name == nil then return nil end
          local cache = rawget(getmetatable(obj), 'cache')
          local cached = cache[name]
          if cached ~= nil then
            if cached == fakenil then return nil end
            return cached
          end
          local value, isCached = getter(obj, name)
          if isCached and name == name then
            if value == nil then cache[name] = fakenil else cache[name] = value end
          end
          return value
        end
        """;

    private readonly ScriptVm _vm;
    private readonly int _importTypeRef;
    private readonly int _loadAssemblyRef;
    private readonly HashSet<Assembly> _loadedAssemblies = [];
    private readonly Dictionary<(Type Type, string Name, bool Static), ScriptBinding> _bindings = new(TypeMemberKeyComparer.Instance);
    private readonly Dictionary<(Type Type, string Name, bool Static), ScriptBinding?> _bindingOfType = new(TypeMemberKeyComparer.Instance);
    // Each direct call is pushed once, behind the guarded call, and kept in the registry: a member read again
    // gets the same function without making another.
    private readonly Dictionary<LuaFunction, (LuaFunction Direct, int Reference)> _directCalls = [];
    private readonly List<IScriptBindingTable> _tables = [];
    private readonly Dictionary<(Type Type, string Name, bool Static), ScriptBinding?> _getterOfType = new(TypeMemberKeyComparer.Instance);
    private readonly Dictionary<(Type Type, string Name, bool Static), ScriptBinding?> _setterOfType = new(TypeMemberKeyComparer.Instance);
    private readonly Dictionary<Type, LuaFunction?> _constructorCalls = [];
    private NLua.ObjectTranslator? _translator;

    internal ClrBridge(ScriptVm vm)
    {
        _vm = vm;
        var state = vm.RawState;
        int top = state.GetTop();

        // A script function given for a byte[] callback gets its bytes as a Lua string.
        RouteBytesCallback(vm.Interpreter, typeof(Action<byte[]>));

        // NLua keeps its loaders in the table "luanet"; the host alone uses them from now on.
        if (state.GetGlobal("luanet") != LuaType.Table)
            throw new InvalidOperationException("NLua's loader table is missing.");
        state.GetField(-1, "import_type");
        _importTypeRef = state.Ref(LuaRegistry.Index);
        state.GetField(-1, "load_assembly");
        _loadAssemblyRef = state.Ref(LuaRegistry.Index);
        state.Pop(1);
        foreach (var name in RemovedGlobals)
        {
            state.PushNil();
            state.SetGlobal(name);
        }

        // Every object metatable NLua creates from now on takes this index function.
        state.PushString("luaNet_indexfunction");
        if (state.LoadBuffer(Encoding.UTF8.GetBytes(IndexFunctionSource), ScriptErrors.BindingChunkPrefix + " index", "t") != LuaStatus.OK)
            throw new InvalidOperationException("Index function failed to load: " + state.ToString(-1, false));
        LuaErrorGuard.Push(state, GuardedGetMember);
        state.GetGlobal("getmetatable");
        state.GetGlobal("rawget");
        if (state.PCall(3, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Index function failed: " + state.ToString(-1, false));
        state.RawSet(LuaRegistry.Index);

        foreach (var name in new[] { "luaNet_function", "luaNet_class", "luaNet_searchbase" })
        {
            if (state.GetMetaTable(name) == LuaType.Table)
                PatchMetatableAt(state, state.AbsIndex(-1));
            state.Pop(1);
        }
        state.SetTop(top);
    }

    private Dictionary<int, object>? _objects;

    internal NLua.ObjectTranslator Translator => _translator ??= NLuaInternals.TranslatorOf(_vm.Interpreter);

    private Dictionary<int, object> Objects => _objects ??= NLuaInternals.ObjectsOf(Translator);

    /// <summary>A host function over the script stack as a C function (still to be guarded).</summary>
    internal LuaFunction Native(ScriptNativeFunction function)
    {
        var vm = _vm;
        var translator = Translator;
        var objects = Objects;
        return statePointer => function(new ScriptCallFrame(vm, LuaState.FromIntPtr(statePointer), translator, objects));
    }

    /// <summary>A native function behind the guard: a .NET exception it throws becomes a script error.</summary>
    internal static LuaFunction Guarded(LuaFunction function) => state => Guard(state, function, GuardKind.Native);

    /// <summary>
    /// A direct binding for the methods of that name on the type (static or on its objects): a script reading the
    /// member gets a function that calls the binding, and the reflection binding when the binding declines.
    /// </summary>
    internal void AddBinding(Type type, string name, bool isStatic, ScriptBinding binding)
    {
        _bindings[(type, name, isStatic)] = binding;
        _bindingOfType.Clear();
    }

    internal IReadOnlyCollection<(Type Type, string Name, bool Static)> BoundMembers =>
        [.. _bindings.Keys.Concat(_tables.SelectMany(t => t.Methods)).Distinct()];

    /// <summary>A table of direct bindings, looked up when a script first reaches a member.</summary>
    internal void AddTable(IScriptBindingTable table)
    {
        _tables.Add(table);
        _bindingOfType.Clear();
        _getterOfType.Clear();
        _setterOfType.Clear();
        _constructorCalls.Clear();
    }

    internal IReadOnlyCollection<Type> ConstructedTypes => [.. _tables.SelectMany(t => t.Constructors).Distinct()];

    internal IReadOnlyCollection<(Type Type, string Name, bool Static)> ReadMembers => [.. _tables.SelectMany(t => t.Getters).Distinct()];

    internal IReadOnlyCollection<(Type Type, string Name, bool Static)> WrittenMembers => [.. _tables.SelectMany(t => t.Setters).Distinct()];

    // The binding registered for exactly that type, or the first table's.
    private ScriptBinding? DeclaredBinding(Type type, string name, bool isStatic)
    {
        if (_bindings.TryGetValue((type, name, isStatic), out var binding))
            return binding;
        foreach (var table in _tables)
        {
            if (table.Method(type, name, isStatic) is { } found)
                return found;
        }
        return null;
    }

    // The first table's getter or setter for exactly that type.
    private ScriptBinding? DeclaredAccessor(bool setter, Type type, string name, bool isStatic)
    {
        foreach (var table in _tables)
        {
            if ((setter ? table.Setter(type, name, isStatic) : table.Getter(type, name, isStatic)) is { } found)
                return found;
        }
        return null;
    }

    internal void RegisterType(Type type)
    {
        if (IsBytesCallback(type))
            RouteBytesCallback(_vm.Interpreter, type);
        while (type.IsNested)
            type = type.DeclaringType!;
        if (type.IsGenericType)
            throw new ArgumentException($"Generic type {type} cannot be reached by a script name.", nameof(type));
        if (!type.IsPublic)
            throw new ArgumentException($"Type {type} is not public.", nameof(type));

        var state = _vm.RawState;
        int top = state.GetTop();
        try
        {
            if (!_loadedAssemblies.Contains(type.Assembly))
            {
                state.RawGetInteger(LuaRegistry.Index, _loadAssemblyRef);
                state.PushString(type.Assembly.FullName);
                if (state.PCall(1, 0, 0) != LuaStatus.OK)
                    throw new ScriptException($"Assembly {type.Assembly.GetName().Name} could not be opened to scripts: {state.ToString(-1, false)}");
                _loadedAssemblies.Add(type.Assembly);
            }
            state.RawGetInteger(LuaRegistry.Index, _importTypeRef);
            state.PushString(type.FullName);
            if (state.PCall(1, 1, 0) != LuaStatus.OK || state.Type(-1) != LuaType.UserData)
                throw new ScriptException($"Type {type.FullName} could not be opened to scripts.");
            _vm.SetGlobalPathFromTop(type.Namespace is null ? type.Name : type.Namespace + "." + type.Name);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // NLua keeps delegate types in one process-wide table without a lock: each type goes in once, under ours.
    private static void RouteBytesCallback(NLua.Lua interpreter, Type delegateType)
    {
        lock (RoutedBytesCallbacks)
        {
            if (RoutedBytesCallbacks.Add(delegateType))
                interpreter.RegisterLuaDelegateType(delegateType, typeof(ScriptBytesAction));
        }
    }

    // A delegate type that takes one byte[] and returns nothing: a script function given for it gets a Lua string.
    private static bool IsBytesCallback(Type type) =>
        typeof(Delegate).IsAssignableFrom(type)
        && type.GetMethod("Invoke") is { ReturnType: var result } invoke
        && result == typeof(void)
        && invoke.GetParameters() is [{ ParameterType: var parameter }]
        && parameter == typeof(byte[]);

    /// <summary>Puts the metatable of the value at the index (if it is an object) behind the guard.</summary>
    internal void PatchValue(int index)
    {
        var state = _vm.RawState;
        if (state.Type(index) == LuaType.UserData)
            PatchMetatableOf(state, state.AbsIndex(index));
    }

    private static void PatchResults(LuaState state, int results)
    {
        int top = state.GetTop();
        for (int index = Math.Max(1, top - results + 1); index <= top; index++)
        {
            if (state.Type(index) == LuaType.UserData)
                PatchResult(state, index);
        }
    }

    // A script value held from C# (a ScriptObject or ScriptFunction result, field or property) reaches the
    // script as that value, not as a wrapper object; a byte[] as a Lua string of exactly its bytes.
    private static void PatchResult(LuaState state, int index)
    {
        var vm = ScriptVm.FromState(state.Handle);
        switch (vm.ReadObject(state, index))
        {
            case byte[] bytes:
                state.PushBuffer(bytes);
                state.Replace(index);
                break;
            case ScriptReference reference when ReferenceEquals(reference.Vm, vm) && !reference.IsDisposed:
                vm.PushReference(reference.Reference);
                if (state.Handle != vm.RawState.Handle)
                    vm.RawState.XMove(state, 1);
                state.Replace(index);
                break;
            default:
                PatchMetatableOf(state, index);
                break;
        }
    }

    internal static void PatchMetatableOf(LuaState state, int index)
    {
        if (!state.GetMetaTable(index))
            return;
        PatchMetatableAt(state, state.AbsIndex(-1));
        state.Pop(1);
    }

    // Replaces each NLua callback in the metatable by its guarded twin, once.
    private static void PatchMetatableAt(LuaState state, int metatable)
    {
        state.PushString(GuardedFlag);
        bool done = state.RawGet(metatable) != LuaType.Nil;
        state.Pop(1);
        if (done)
            return;
        state.PushNil();
        while (state.Next(metatable))
        {
            if (state.IsCFunction(-1) && GuardedMetaFunctions.TryGetValue(state.ToPointer(-1), out var guarded))
            {
                state.Pop(1);
                state.PushCopy(-1);
                LuaErrorGuard.Push(state, guarded);
                state.RawSet(metatable);
            }
            else
            {
                state.Pop(1);
            }
        }
        state.PushString(GuardedFlag);
        state.PushBoolean(true);
        state.RawSet(metatable);
    }

    private static Dictionary<IntPtr, LuaFunction> BuildGuards()
    {
        var guards = new Dictionary<IntPtr, LuaFunction>();
        foreach (var field in typeof(NLua.MetaFunctions).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.FieldType != typeof(LuaFunction) || field.GetValue(null) is not LuaFunction original)
                continue;
            if (original == NLua.MetaFunctions.GcFunction)
                continue;
            LuaFunction guarded;
            if (original == NLua.MetaFunctions.IndexFunction)
                guarded = GuardedGetMember;
            else if (original == NLua.MetaFunctions.NewIndexFunction || original == NLua.MetaFunctions.ClassNewIndexFunction)
                guarded = state => Guard(state, original, GuardKind.SetMember);
            else if (original == NLua.MetaFunctions.ClassIndexFunction || original == NLua.MetaFunctions.BaseIndexFunction)
                guarded = state => Guard(state, original, GuardKind.DirectGetMember);
            else
                guarded = state => Guard(state, original, GuardKind.Member);
            guards[Marshal.GetFunctionPointerForDelegate(original)] = guarded;
        }
        return guards;
    }

    private static int GetMember(IntPtr statePointer) => Guard(statePointer, NLua.MetaFunctions.IndexFunction, GuardKind.GetMember);

    private static int Guard(IntPtr statePointer, LuaFunction original, GuardKind kind)
    {
        var state = LuaState.FromIntPtr(statePointer);
        string? error = null;
        int results = 0;
        Exception? setterFailure = null;
        try
        {
            if (kind is GuardKind.GetMember or GuardKind.DirectGetMember or GuardKind.SetMember)
                error = CheckMemberAccess(state, kind);
            if (error is null && kind == GuardKind.SetMember && EnumMemberAssignment.TryAssign(state, out error))
            {
                // Stored, or refused with the error.
            }
            else if (error is null && kind == GuardKind.SetMember
                && ScriptVm.FromState(statePointer).Bridge.TryDirectWrite(state, original, out setterFailure))
            {
                // Written by the member's generated setter.
            }
            else if (error is null && kind == GuardKind.Member && original == NLua.MetaFunctions.CallConstructorFunction
                && ScriptVm.FromState(statePointer).Bridge.ConstructorCall(state) is { } construct)
            {
                // The generated constructor call, which leaves what it declines to the reflection binding.
                results = construct(statePointer);
                PatchResults(state, results);
            }
            else if (error is null && kind is GuardKind.GetMember or GuardKind.DirectGetMember
                && ScriptVm.FromState(statePointer).Bridge.TryDirectRead(state, original, out results))
            {
                // Read by the member's generated getter.
            }
            else if (error is null)
            {
                results = original(statePointer);
                if (kind != GuardKind.Native)
                {
                    PatchResults(state, results);
                    if (kind == GuardKind.GetMember && state.Type(1) == LuaType.UserData)
                        PatchMetatableOf(state, 1);
                    if (kind is GuardKind.GetMember or GuardKind.DirectGetMember && results > 0)
                        ScriptVm.FromState(statePointer).Bridge.UseDirectCall(state, state.GetTop() - results + 1);
                }
            }
        }
        catch (Exception e)
        {
            error = ScriptErrors.Describe(e);
        }
        if (setterFailure is not null)
        {
            // The reflection binding's error for a setter that threw (its exception came wrapped).
            NLuaInternals.ThrowError(ScriptVm.FromState(statePointer).Bridge.Translator, state, "Error setting property: " + new TargetInvocationException(setterFailure).Message);
            return state.Error();
        }

        // The getter runs inside the index function; the position worth showing is the script indexing.
        return error is null ? results : ScriptErrors.Raise(state, error, kind == GuardKind.GetMember ? 2 : 1);
    }

    // A method read from a type or object with a direct binding: the script gets the binding's function in
    // place of NLua's method, which stays behind it for the calls the binding leaves to it.
    private void UseDirectCall(LuaState state, int valueIndex)
    {
        if ((_bindings.Count == 0 && _tables.Count == 0) || state.Type(2) != LuaType.String || state.Type(1) != LuaType.UserData || state.Type(valueIndex) != LuaType.UserData)
            return;
        if (NLuaInternals.GetRawNetObject(Translator, state, valueIndex) is not LuaFunction method)
            return;
        var target = NLuaInternals.GetRawNetObject(Translator, state, 1);
        if (target is null)
            return;
        bool isStatic = target is NLua.ProxyType;
        var type = target is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : target.GetType();
        var binding = BindingOf(type, state.ToString(2, false), isStatic);
        if (binding is null)
            return;
        if (_directCalls.TryGetValue(method, out var direct))
        {
            state.RawGetInteger(LuaRegistry.Index, direct.Reference);
        }
        else
        {
            var function = DirectCall(binding, method);
            LuaErrorGuard.Push(state, function);
            state.PushCopy(-1);
            _directCalls[method] = (function, state.Ref(LuaRegistry.Index));
        }
        state.Replace(valueIndex);
    }

    // A property or field read through an object's or a class's index function by its generated getter, which
    // pushes the value and false (not a method, so the index function does not keep it), as NLua's read does.
    // A getter that throws reads as nil there, and so here.
    private bool TryDirectRead(LuaState state, LuaFunction original, out int results)
    {
        results = 0;
        if (!TryMemberTarget(state, original, NLua.MetaFunctions.ClassIndexFunction, NLua.MetaFunctions.IndexFunction, out var type, out var isStatic))
            return false;
        var getter = GetterOf(type, state.ToString(2, false), isStatic);
        if (getter is null)
            return false;
        int top = state.GetTop();
        int pushed;
        try
        {
            pushed = getter(new ScriptCallFrame(_vm, state, Translator, Objects));
        }
        catch (Exception)
        {
            state.SetTop(top);
            state.PushNil();
            pushed = 1;
        }
        if (pushed < 0)
            return false;
        if (!isStatic)
            PatchMetatableOf(state, 1);
        state.PushBoolean(false);
        results = pushed + 1;
        return true;
    }

    // The direct call of the constructors of the class called (argument 1), made once per class.
    private LuaFunction? ConstructorCall(LuaState state)
    {
        if (_tables.Count == 0 || state.Type(1) != LuaType.UserData || NLuaInternals.GetRawNetObject(Translator, state, 1) is not NLua.ProxyType proxy)
            return null;
        var type = proxy.UnderlyingSystemType;
        if (_constructorCalls.TryGetValue(type, out var known))
            return known;
        ScriptBinding? binding = null;
        foreach (var table in _tables)
        {
            if ((binding = table.Constructor(type)) is not null)
                break;
        }
        var call = binding is null ? null : DirectCall(binding, NLua.MetaFunctions.CallConstructorFunction, isConstructor: true);
        _constructorCalls[type] = call;
        return call;
    }

    // A property or field written through an object's or a class's new-index function by its generated setter;
    // a setter that throws gives the reflection binding's error, raised by the caller.
    private bool TryDirectWrite(LuaState state, LuaFunction original, out Exception? failure)
    {
        failure = null;
        if (!TryMemberTarget(state, original, NLua.MetaFunctions.ClassNewIndexFunction, NLua.MetaFunctions.NewIndexFunction, out var type, out var isStatic))
            return false;
        string name = state.ToString(2, false);
        ScriptBinding? setter;
        if (isStatic)
        {
            // Only the declaring type's own statics are written by the reflection binding.
            var key = (type, name, true);
            if (!_setterOfType.TryGetValue(key, out setter))
                _setterOfType[key] = setter = DeclaredAccessor(true, type, name, true);
        }
        else
        {
            setter = MemberOf(_setterOfType, setters: true, type, name, false);
        }
        if (setter is null)
            return false;
        try
        {
            return setter(new ScriptCallFrame(_vm, state, Translator, Objects)) >= 0;
        }
        catch (Exception e)
        {
            failure = e;
            return true;
        }
    }

    // The type whose member a class's or an object's (new-)index function is asked for by name, when the generated
    // tables may serve it: argument 1 a class (for the class function) or an object (for the object function).
    private bool TryMemberTarget(LuaState state, LuaFunction original, LuaFunction classFunction, LuaFunction objectFunction, out Type type, out bool isStatic)
    {
        type = typeof(object);
        isStatic = original == classFunction;
        if (_tables.Count == 0 || state.Type(2) != LuaType.String || state.Type(1) != LuaType.UserData)
            return false;
        if (!isStatic && original != objectFunction)
            return false;
        var target = NLuaInternals.GetRawNetObject(Translator, state, 1);
        if (target is null || (target is NLua.ProxyType) != isStatic)
            return false;
        type = target is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : target.GetType();
        return true;
    }

    // The getter made for the type or the nearest base type, unless a type in between declares a public member
    // of the same name (the reflection binding reads that one then).
    private ScriptBinding? GetterOf(Type type, string name, bool isStatic) => MemberOf(_getterOfType, setters: false, type, name, isStatic);

    private ScriptBinding? MemberOf(Dictionary<(Type Type, string Name, bool Static), ScriptBinding?> cache, bool setters, Type type, string name, bool isStatic)
    {
        var key = (type, name, isStatic);
        if (cache.TryGetValue(key, out var known))
            return known;
        ScriptBinding? found = null;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.DeclaredOnly | BindingFlags.Static | BindingFlags.Instance;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if ((found = DeclaredAccessor(setters, t, name, isStatic)) is not null)
                break;
            if (t.GetMember(name, flags).Length > 0)
                break;
        }
        cache[key] = found;
        return found;
    }

    // The binding made for the type or the nearest base type, unless a type in between declares methods of the
    // same name (NLua's overloads for the type differ then).
    private ScriptBinding? BindingOf(Type type, string name, bool isStatic)
    {
        var key = (type, name, isStatic);
        if (_bindingOfType.TryGetValue(key, out var known))
            return known;
        ScriptBinding? found = null;
        var flags = BindingFlags.Public | BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (var t = type; t is not null; t = t.BaseType)
        {
            if ((found = DeclaredBinding(t, name, isStatic)) is not null)
                break;
            if (t.GetMember(name, MemberTypes.Method, flags).Length > 0)
                break;
        }
        _bindingOfType[key] = found;
        return found;
    }

    private LuaFunction DirectCall(ScriptBinding binding, LuaFunction reflected, bool isConstructor = false)
    {
        var vm = _vm;
        var translator = Translator;
        var objects = Objects;
        return statePointer =>
        {
            var state = LuaState.FromIntPtr(statePointer);
            Exception? failure = null;
            try
            {
                int results = binding(new ScriptCallFrame(vm, state, translator, objects));
                if (results >= 0)
                    return results;
            }
            catch (Exception e)
            {
                failure = e;
            }
            if (failure is null)
            {
                // NLua's method leaves an error as the error object on top, raised by its caller: here.
                int reflectedResults = Guard(statePointer, reflected, isConstructor ? GuardKind.ReflectedMember : GuardKind.Member);
                return state.Type(-1) == LuaType.UserData && NLuaInternals.GetRawNetObject(translator, state, -1) is NLua.Exceptions.LuaScriptException
                    ? state.Error()
                    : reflectedResults;
            }

            // The error the reflection binding raises for an exception of the member it called (a constructor's
            // comes unwrapped once, a method's to its innermost).
            NLuaInternals.ThrowError(translator, state, isConstructor ? failure : failure.GetBaseException());
            return state.Error();
        };
    }

    private static string? CheckMemberAccess(LuaState state, GuardKind kind)
    {
        string? name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        if (kind != GuardKind.SetMember && name == "GetType" && !DeclaresStaticGetType(state))
            return "member 'GetType' is not open to scripts";
        if (state.Type(1) != LuaType.UserData)
            return null;
        var vm = ScriptVm.FromState(state.Handle);
        var target = vm.ReadObject(state, 1);
        if (IsReflectionObject(target) && (name is null || !ReflectionAllowed.Contains(name)))
            return $"member '{name}' of a reflection object is not open to scripts";
        if (target is not null && vm.MemberFilter is { } filter)
        {
            var type = target is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : target.GetType();
            if (!filter(type, name, kind == GuardKind.SetMember))
                return $"member '{name}' of {type.Name} is not open to scripts";
        }
        return null;
    }

    // A registered class may name one of its own static methods GetType; objects still cannot be asked for theirs.
    private static bool DeclaresStaticGetType(LuaState state) =>
        state.Type(1) == LuaType.UserData
        && ScriptVm.FromState(state.Handle).ReadObject(state, 1) is NLua.ProxyType proxy
        && proxy.UnderlyingSystemType.GetMember("GetType", MemberTypes.Method, BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Length > 0;

    private static bool IsReflectionObject(object? value) =>
        value is MemberInfo or Assembly or Module or ParameterInfo or MethodBody or System.Runtime.Loader.AssemblyLoadContext or AppDomain;

    private enum GuardKind
    {
        Native,
        Member,

        // A member's call through the reflection binding alone, after a direct call declined it.
        ReflectedMember,

        // An object's member read through the index function (a Lua function in between).
        GetMember,

        // A class's static member, or a base-class member, read straight from the script.
        DirectGetMember,
        SetMember,
    }
}
