using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.Core;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// One Lua 5.4 virtual machine with the standard libraries minus process, file and native-library access,
/// a module searcher fed by the host, the host's registered types, and calls in both directions.
/// It belongs to the thread that created it: every entry from another thread throws.
/// </summary>
public sealed class ScriptVm : IDisposable
{
    [ProcessWide("each machine enters when it is made and leaves when it is disposed")]
    private static readonly ConcurrentDictionary<IntPtr, ScriptVm> Instances = new();
    private static readonly LuaFunction SearcherFunction = SearchModule;

    private readonly NLua.Lua _interpreter;
    private readonly LuaState _state;
    private readonly IntPtr _handle;
    private int _mainThreadId;
    private readonly List<Delegate> _keepAlive = [];
    private readonly ConcurrentQueue<int> _releasedReferences = new();
    private int _pendingReleases;
    private readonly ClrBridge _bridge;
    private readonly int _handlerRef;
    private readonly int _lookupRef;
    private ScriptModuleSource? _moduleSource;
    private Func<Type, string?, bool, bool>? _memberFilter;
    private bool _disposed;

    public ScriptVm()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        LuaErrorGuard.Install();
        _interpreter = new NLua.Lua(true);
        _state = _interpreter.State;
        _state.Encoding = Encoding.UTF8;
        _handle = _state.Handle;
        Instances[_handle] = this;
        try
        {
            ReserveReferenceSlots(_state);
            _bridge = new ClrBridge(this);
            ScriptSandbox.Apply(this, SearcherFunction);
            _handlerRef = LoadHelper(ScriptSandbox.MessageHandlerSource, ScriptErrors.BindingChunkPrefix + " message handler");
            _lookupRef = LoadHelper(ScriptSandbox.LookupSource, ScriptErrors.BindingChunkPrefix + " lookup");
        }
        catch
        {
            Instances.TryRemove(_handle, out _);
            _interpreter.Dispose();
            throw;
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// How many calls are active on the machine's stack (script functions and the host functions they called);
    /// 0 when no call into the machine runs. Host code that a script called sees it above 0: the machine
    /// cannot be disposed then, since the call still has to return into it.
    /// </summary>
    public int CallDepth
    {
        get
        {
            EnsureUsable();
            var frame = new LuaDebug();
            int depth = 0;
            while (_state.GetStack(depth, ref frame) != 0)
                depth++;
            return depth;
        }
    }

    internal NLua.Lua Interpreter => _interpreter;

    internal LuaState RawState => _state;

    /// <summary>The number of values on the main stack; a call that returned leaves it as it found it.</summary>
    internal int StackTop
    {
        get
        {
            EnsureUsable();
            return _state.GetTop();
        }
    }

    internal IntPtr Handle => _handle;

    internal ClrBridge Bridge => _bridge;

    internal Func<Type, string?, bool, bool>? MemberFilter => _memberFilter;

    /// <summary>
    /// Makes the calling thread the machine's thread, for a machine built on another thread (in the background,
    /// beside other start-up work) and used on this one from now on. The thread that built it must be done
    /// with it, and no call may run in it.
    /// </summary>
    public void MoveToCurrentThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var frame = new LuaDebug();
        if (_state.GetStack(0, ref frame) != 0)
            throw new InvalidOperationException("The script VM cannot change threads during a call into it.");
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
    }

    /// <summary>Sets where <c>require</c> finds modules that are not builtin (package.preload).</summary>
    public void SetModuleSource(ScriptModuleSource? source)
    {
        EnsureUsable();
        _moduleSource = source;
    }

    /// <summary>
    /// Sets which members the scripts may read, write or call: the filter gets the type (of the object, or the
    /// class for a static member), the member's name (null for an index that is not a name) and whether the
    /// script sets it (a call is a read). Without a filter every member of a reachable object is open.
    /// </summary>
    public void SetMemberFilter(Func<Type, string?, bool, bool>? filter)
    {
        EnsureUsable();
        _memberFilter = filter;
    }

    /// <summary>Registers a builtin module: <c>require(name)</c> calls the opener, whose first result is the module.</summary>
    public void RegisterModule(string name, ScriptNativeFunction opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        RegisterModule(name, _bridge.Native(opener));
    }

    internal void RegisterModule(string name, LuaFunction opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        EnsureUsable();
        var guarded = ClrBridge.Guarded(opener);
        _keepAlive.Add(guarded);
        int top = _state.GetTop();
        _state.GetGlobal("package");
        _state.GetField(-1, "preload");
        _state.PushString(name);
        LuaErrorGuard.Push(_state, guarded);
        _state.RawSet(-3);
        _state.SetTop(top);
    }

    /// <summary>Runs a text chunk; returns its results. Script errors come back as <see cref="ScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        return DoChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs a chunk given as bytes (text or precompiled); returns its results.</summary>
    public object?[] DoChunk(byte[] chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        EnsureUsable();
        int top = _state.GetTop();
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        var status = _state.LoadBuffer(chunk, SourceName(chunkName), "bt");
        if (status != LuaStatus.OK)
        {
            var error = TakeLoadError();
            _state.SetTop(top);
            throw error;
        }
        status = _state.PCall(0, -1, top + 1);
        if (status != LuaStatus.OK)
        {
            var error = TakeError();
            _state.SetTop(top);
            throw error;
        }
        return PopResults(top + 1, top);
    }

    /// <summary>The function at a global path ("Name" or "a.b.c"), or null when it is missing or not a function.</summary>
    public ScriptFunction? GetFunction(string path)
    {
        EnsureUsable();
        int top = _state.GetTop();
        try
        {
            return PushGlobalPath(path) && _state.Type(-1) == LuaType.Function ? new ScriptFunction(this, Reference(-1)) : null;
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>The function at a global path as a delegate of the given type, or null when there is none.</summary>
    public TDelegate? GetDelegate<TDelegate>(string path) where TDelegate : Delegate =>
        GetFunction(path)?.ToDelegate<TDelegate>();

    /// <summary>The table at a global path, or null when it is missing or not a table.</summary>
    public ScriptObject? GetTable(string path)
    {
        EnsureUsable();
        int top = _state.GetTop();
        try
        {
            return PushGlobalPath(path) && _state.Type(-1) == LuaType.Table ? new ScriptObject(this, Reference(-1)) : null;
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>The value at a global path, converted as a C# method receiving it would see it.</summary>
    public object? GetValue(string path)
    {
        EnsureUsable();
        int top = _state.GetTop();
        try
        {
            return PushGlobalPath(path) ? ReadObject(-1) : null;
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>Sets a global path, creating the tables on the way.</summary>
    public void SetValue(string path, object? value)
    {
        EnsureUsable();
        int top = _state.GetTop();
        try
        {
            PushObject(value);
            SetGlobalPathFromTop(path);
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>
    /// Makes a static method or a delegate's method callable from scripts at a global path; its arguments
    /// and results are converted like those of any exposed member.
    /// </summary>
    public void RegisterFunction(string path, Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        RegisterFunction(path, function.Target, function.Method);
    }

    /// <summary>Makes a method callable from scripts at a global path.</summary>
    public void RegisterFunction(string path, object? target, MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        EnsureUsable();
        int top = _state.GetTop();
        try
        {
            EnsureParentTables(path);
            var function = _interpreter.RegisterFunction("__registering", target, method);
            function.Dispose();
            _state.GetGlobal("__registering");
            _state.PushNil();
            _state.SetGlobal("__registering");
            SetGlobalPathFromTop(path);
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>
    /// Registers a function written against the script stack at a global path. An exception it throws becomes
    /// a script error.
    /// </summary>
    public void RegisterNativeFunction(string path, ScriptNativeFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        RegisterNativeFunction(path, _bridge.Native(function));
    }

    internal void RegisterNativeFunction(string path, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        EnsureUsable();
        var guarded = ClrBridge.Guarded(function);
        _keepAlive.Add(guarded);
        int top = _state.GetTop();
        try
        {
            LuaErrorGuard.Push(_state, guarded);
            SetGlobalPathFromTop(path);
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>
    /// Makes a type reachable from scripts by its C# full name: namespace segments are nested global tables
    /// (Base.ResourceManager, Engine.UI.Text), a type of the global namespace is a global. Nested types are
    /// reached through their declaring type, which is registered in their place.
    /// </summary>
    public void RegisterType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        EnsureUsable();
        _bridge.RegisterType(type);
    }

    /// <summary>
    /// Gives the methods of that name on the type (static, or on its objects) a direct binding: a script calls
    /// it in place of the reflection binding, which still makes the calls the binding declines. Whether the
    /// script may read the member is still the member filter's to say.
    /// </summary>
    public void RegisterBinding(Type type, string name, bool isStatic, ScriptBinding binding)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(binding);
        EnsureUsable();
        _bridge.AddBinding(type, name, isStatic, binding);
    }

    /// <summary>
    /// Adds a table of direct bindings: a method it has is called as <see cref="RegisterBinding"/> would have it,
    /// a property or field it reads is read by its getter in place of the reflection binding, which still reads
    /// it when the getter declines. Whether the script may reach the member is still the member filter's to say.
    /// </summary>
    public void AddBindingTable(IScriptBindingTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        EnsureUsable();
        _bridge.AddTable(table);
    }

    /// <summary>The properties and fields that have a direct read, by type, name and whether static.</summary>
    public IReadOnlyCollection<(Type Type, string Name, bool IsStatic)> Getters
    {
        get
        {
            EnsureUsable();
            return _bridge.ReadMembers;
        }
    }

    /// <summary>The properties and fields that have a direct write, by type, name and whether static.</summary>
    public IReadOnlyCollection<(Type Type, string Name, bool IsStatic)> Setters
    {
        get
        {
            EnsureUsable();
            return _bridge.WrittenMembers;
        }
    }

    /// <summary>The types whose constructors have a direct call.</summary>
    public IReadOnlyCollection<Type> Constructors
    {
        get
        {
            EnsureUsable();
            return _bridge.ConstructedTypes;
        }
    }

    /// <summary>The methods that have a direct binding, by type, name and whether static.</summary>
    public IReadOnlyCollection<(Type Type, string Name, bool IsStatic)> Bindings
    {
        get
        {
            EnsureUsable();
            return _bridge.BoundMembers;
        }
    }

    /// <summary>Registers each of the given types.</summary>
    public void RegisterTypes(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
            RegisterType(type);
    }

    /// <summary>Registers every public, non-generic, top-level type of an assembly that passes the filter.</summary>
    public void RegisterAssembly(Assembly assembly, Func<Type, bool>? filter = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.IsNested || type.IsGenericTypeDefinition || type.Namespace?.StartsWith('<') == true)
                continue;
            if (filter is null || filter(type))
                RegisterType(type);
        }
    }

    /// <summary>Runs a full garbage-collection cycle of the script heap.</summary>
    public void CollectGarbage()
    {
        EnsureUsable();
        DrainReleasedReferences();
        _state.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Bytes in use by the script heap.</summary>
    public long MemoryInUse
    {
        get
        {
            EnsureUsable();
            return _state.GarbageCollector(LuaGC.Count, 0) * 1024L + _state.GarbageCollector(LuaGC.Countb, 0);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("The script VM can only be disposed on the thread that created it.");
        if (CallDepth > 0)
            throw new InvalidOperationException("The script VM cannot be disposed during a call into it: the call still has to return into it.");
        _disposed = true;
        _moduleSource = null;
        try
        {
            _interpreter.Dispose();
        }
        finally
        {
            Instances.TryRemove(_handle, out _);
            _keepAlive.Clear();
        }
    }

    internal static ScriptVm FromState(IntPtr state)
    {
        var main = LuaState.FromIntPtr(state).MainThread.Handle;
        return Instances.TryGetValue(main, out var vm) && !vm._disposed
            ? vm
            : throw new InvalidOperationException("The script VM of this state is gone.");
    }

    internal void EnsureUsable()
    {
        if (_disposed || Environment.CurrentManagedThreadId != _mainThreadId)
            ThrowUnusable();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowUnusable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        throw new InvalidOperationException(
            $"The script VM belongs to thread {_mainThreadId} and was entered from thread {Environment.CurrentManagedThreadId}.");
    }

    internal void KeepAlive(Delegate function) => _keepAlive.Add(function);

    internal void EnqueueRelease(int reference)
    {
        if (!_disposed)
            QueueRelease(reference);
    }

    // Counted, so that a call asks an integer rather than the queue whether there is work.
    private void QueueRelease(int reference)
    {
        _releasedReferences.Enqueue(reference);
        Interlocked.Increment(ref _pendingReleases);
    }

    internal void Release(int reference)
    {
        if (_disposed)
            return;
        if (Environment.CurrentManagedThreadId == _mainThreadId)
            _state.Unref(LuaRegistry.Index, reference);
        else
            QueueRelease(reference);
    }

    internal void DrainReleasedReferences()
    {
        while (_releasedReferences.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref _pendingReleases);
            _state.Unref(LuaRegistry.Index, reference);
        }
    }

    /// <summary>Takes a registry reference to the value at the index, leaving the stack as it was.</summary>
    internal int Reference(int index)
    {
        _state.PushCopy(index);
        return _state.Ref(LuaRegistry.Index);
    }

    internal void PushReference(int reference) => _ = LuaNative.RawGetInteger(_handle, (int)LuaRegistry.Index, reference);

    /// <summary>Pushes the message handler and the referenced function; returns the stack top to restore.</summary>
    internal int BeginCall(int functionReference)
    {
        EnsureUsable();
        if (Volatile.Read(ref _pendingReleases) != 0)
            DrainReleasedReferences();
        int top = _state.GetTop();
        if (!_state.CheckStack(8))
            throw new ScriptException("script stack overflow");
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _state.RawGetInteger(LuaRegistry.Index, functionReference);
        return top;
    }

    // Free stack slots a call into the machine can count on: Lua leaves a C function at least 20, and the
    // reflection binding makes sure of 6 before it calls C# code; a delegate with more arguments makes room.
    private const int GuaranteedSlots = 6;

    /// <summary>
    /// Pushes the message handler and the referenced function for a delegate's call with that many arguments
    /// (pushed next). The call leaves the stack as it found it; no stack top is taken or kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void BeginDelegateCall(int functionReference, int arguments)
    {
        EnsureUsable();
        if (Volatile.Read(ref _pendingReleases) != 0)
            DrainReleasedReferences();
        if (arguments + 2 > GuaranteedSlots && !_state.CheckStack(arguments + 2))
            throw new ScriptException("script stack overflow");
        _ = LuaNative.RawGetInteger(_handle, (int)LuaRegistry.Index, _handlerRef);
        _ = LuaNative.RawGetInteger(_handle, (int)LuaRegistry.Index, functionReference);
    }

    /// <summary>
    /// Calls what <see cref="BeginDelegateCall"/> set up, the handler below the function and its arguments. With
    /// one result, the result is on top and the handler under it (the caller pops both); without, both are gone.
    /// A script error pops what the call left and throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndDelegateCall(int arguments, int results)
    {
        if (_state.PCall(arguments, results, -(arguments + 2)) != LuaStatus.OK)
            ThrowDelegateCallError();
        if (results == 0)
            LuaNative.SetTop(_handle, -2);
    }

    // The error value and the handler under it are popped before the error is thrown.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowDelegateCallError()
    {
        var error = TakeError();
        _state.SetTop(-3);
        throw error;
    }

    /// <summary>Takes back a delegate's call whose argument failed to push: the handler, the function and those pushed before.</summary>
    internal void AbortDelegateCall(int pushedArguments)
    {
        if (!_disposed)
            _state.SetTop(-(pushedArguments + 3));
    }

    /// <summary>As <see cref="BeginCall(int)"/>, for a function that NLua holds.</summary>
    internal int BeginCall(NLua.LuaFunction function)
    {
        EnsureUsable();
        if (Volatile.Read(ref _pendingReleases) != 0)
            DrainReleasedReferences();
        int top = _state.GetTop();
        if (!_state.CheckStack(8))
            throw new ScriptException("script stack overflow");
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _interpreter.Push(function);
        return top;
    }

    /// <summary>
    /// Calls what <see cref="BeginCall(int)"/> set up with the arguments pushed since; results start at top + 2
    /// (the caller restores the top after reading them). Without results the top is restored here.
    /// </summary>
    internal void EndCall(int top, int results)
    {
        int arguments = _state.GetTop() - top - 2;
        var status = _state.PCall(arguments, results, top + 1);
        if (status != LuaStatus.OK)
        {
            var error = TakeError();
            _state.SetTop(top);
            throw error;
        }
        if (results == 0)
            _state.SetTop(top);
    }

    internal void AbortCall(int top)
    {
        if (!_disposed && _state.GetTop() > top)
            _state.SetTop(top);
    }

    internal object?[] PopResults(int firstMinusOne, int top)
    {
        int count = _state.GetTop() - firstMinusOne;
        var results = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++)
            results[i] = ReadObject(firstMinusOne + 1 + i);
        _state.SetTop(top);
        return results;
    }

    internal void PushString(string? value)
    {
        if (value is null)
            _state.PushNil();
        else
            _state.PushString(value);
    }

    internal void PushBytes(byte[]? value)
    {
        if (value is null)
            _state.PushNil();
        else
            _state.PushBuffer(value);
    }

    internal void PushObject(object? value)
    {
        switch (value)
        {
            case null:
                _state.PushNil();
                break;
            case string text:
                _state.PushString(text);
                break;
            case byte[] bytes:
                _state.PushBuffer(bytes);
                break;
            case ScriptReference reference:
                reference.PushTo(this);
                break;
            default:
                _interpreter.Push(value);
                _bridge.PatchValue(-1);
                break;
        }
    }

    internal string? ReadString(int index) =>
        _state.Type(index) is LuaType.String or LuaType.Number ? _state.ToString(index, false) : null;

    internal byte[]? ReadBytes(int index) =>
        _state.Type(index) is LuaType.String or LuaType.Number ? _state.ToBuffer(index, false) : null;

    /// <summary>The value at the index as NLua hands it to C# (tables as NLua tables, objects as themselves).</summary>
    internal object? ReadObject(int index)
    {
        switch (_state.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return _state.ToBoolean(index);
            case LuaType.Number:
                return _state.IsInteger(index) ? (object)_state.ToInteger(index) : _state.ToNumber(index);
            case LuaType.String:
                return _state.ToString(index, false);
            default:
                _state.PushCopy(index);
                return _interpreter.Pop();
        }
    }

    /// <summary>The value at the index of a thread of this VM (a coroutine's state included), as <see cref="ReadObject(int)"/>.</summary>
    internal object? ReadObject(LuaState thread, int index)
    {
        if (thread.Handle == _handle)
            return ReadObject(index);
        thread.PushCopy(index);
        thread.XMove(_state, 1);
        return _interpreter.Pop();
    }

    /// <summary>Pushes the value at a dotted global path; false (with something pushed) when a step is missing.</summary>
    internal bool PushGlobalPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var parts = path.Split('.');
        _state.RawGetInteger(LuaRegistry.Index, _lookupRef);
        _state.PushGlobalTable();
        foreach (var part in parts)
            _state.PushString(part);
        return Lookup(parts.Length);
    }

    /// <summary>Pushes a field of the referenced value, honouring metatables; false when missing.</summary>
    internal bool PushField(int reference, string name)
    {
        _state.RawGetInteger(LuaRegistry.Index, _lookupRef);
        _state.RawGetInteger(LuaRegistry.Index, reference);
        _state.PushString(name);
        return Lookup(1);
    }

    /// <summary>Pushes the element of the referenced value at an integer key, honouring metatables; false when missing.</summary>
    internal bool PushElement(int reference, long index)
    {
        _state.RawGetInteger(LuaRegistry.Index, _lookupRef);
        _state.RawGetInteger(LuaRegistry.Index, reference);
        _state.PushInteger(index);
        return Lookup(1);
    }

    private bool Lookup(int keys)
    {
        if (_state.PCall(keys + 1, 1, 0) != LuaStatus.OK)
        {
            string message = ReadString(-1) ?? "error while reading a script value";
            _state.Pop(1);
            throw new ScriptException(message);
        }
        return !_state.IsNil(-1);
    }

    private void EnsureParentTables(string path)
    {
        var parts = path.Split('.');
        if (parts.Any(string.IsNullOrEmpty))
            throw new ArgumentException($"Not a global path: '{path}'.", nameof(path));
        _state.PushGlobalTable();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            _state.PushString(parts[i]);
            var type = _state.RawGet(-2);
            if (type == LuaType.Nil)
            {
                _state.Pop(1);
                _state.NewTable();
                _state.PushString(parts[i]);
                _state.PushCopy(-2);
                _state.RawSet(-4);
            }
            else if (type != LuaType.Table)
            {
                throw new InvalidOperationException(
                    $"'{string.Join('.', parts, 0, i + 1)}' is a {_state.TypeName(type)}, not a table, so '{path}' cannot be set.");
            }
            _state.Remove(-2);
        }
        _state.Pop(1);
    }

    /// <summary>Stores the value on top of the stack at a dotted global path and pops it.</summary>
    internal void SetGlobalPathFromTop(string path)
    {
        EnsureParentTables(path);
        var parts = path.Split('.');
        int value = _state.AbsIndex(-1);
        _state.PushGlobalTable();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            _state.PushString(parts[i]);
            _state.RawGet(-2);
            _state.Remove(-2);
        }
        _state.PushString(parts[^1]);
        _state.PushCopy(value);
        _state.RawSet(-3);
        _state.Pop(2);
    }

    private int LoadHelper(string source, string name)
    {
        if (_state.LoadBuffer(Encoding.UTF8.GetBytes(source), name, "t") != LuaStatus.OK ||
            _state.PCall(0, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("Script helper failed: " + _state.ToString(-1, false));
        }
        return _state.Ref(LuaRegistry.Index);
    }

    // References the machine can hold before a new one may land in the registry's hash part.
    private const int ReservedReferenceSlots = 1024;

    // Every call reads the message handler and the function from the registry by reference. A reference past the
    // registry's array part is a hash lookup (a division and a chain walk), several times an array read. Taking
    // and releasing a block of references sizes the array part for them; released slots keep their free-list
    // links, so the array stays dense and is never shrunk, and later references reuse those slots first.
    private static void ReserveReferenceSlots(LuaState state)
    {
        var references = new int[ReservedReferenceSlots];
        for (int i = 0; i < references.Length; i++)
        {
            state.PushBoolean(false);
            references[i] = state.Ref(LuaRegistry.Index);
        }
        for (int i = references.Length - 1; i >= 0; i--)
            state.Unref(LuaRegistry.Index, references[i]);
    }

    internal static string SourceName(string chunkName) =>
        chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName;

    /// <summary>Turns the error value left by a protected call with the message handler into an exception.</summary>
    internal ScriptException TakeError()
    {
        if (_state.Type(-1) != LuaType.Table)
            return ScriptErrors.FromMessage(ReadString(-1) ?? "script error (" + _state.TypeName(-1) + ")", string.Empty);

        _state.RawGetInteger(-1, 1);
        string message = ReadString(-1) ?? "script error";
        _state.RawGetInteger(-2, 2);
        string traceback = ReadString(-1) ?? string.Empty;
        _state.RawGetInteger(-3, 3);
        string? chunk = ReadString(-1);
        _state.RawGetInteger(-4, 4);
        int line = _state.IsNumber(-1) ? (int)_state.ToNumber(-1) : 0;
        _state.Pop(4);
        Exception? inner = null;
        if (_state.RawGetInteger(-1, 5) == LuaType.UserData)
        {
            var errorObject = ReadObject(-1);
            inner = ScriptErrors.InnerOf(errorObject);
            message = ScriptErrors.MessageOf(errorObject, inner) ?? message;
        }
        _state.Pop(1);
        if (chunk is null)
            return ScriptErrors.FromMessage(message, traceback, inner);
        return new ScriptException(message, traceback, chunk, line, inner);
    }

    private ScriptException TakeLoadError() =>
        ScriptErrors.FromMessage(ReadString(-1) ?? "script load error", string.Empty);

    private static bool IsPrecompiled(byte[] chunk) => chunk.Length > 0 && chunk[0] == 0x1B;

    private static int SearchModule(IntPtr statePointer)
    {
        var state = LuaState.FromIntPtr(statePointer);
        string? error = null;
        int results = 0;
        try
        {
            var vm = FromState(statePointer);
            string name = state.ToString(1, false) ?? string.Empty;
            var chunk = vm._moduleSource?.Invoke(name);
            if (chunk is null)
            {
                state.PushString($"no script module '{name}'");
                results = 1;
            }
            else if (IsPrecompiled(chunk.Bytes))
            {
                // The VM does not verify precompiled code; a module from a package is text or nothing.
                error = $"error loading module '{name}' from '{chunk.Name}':\n\tprecompiled chunk refused: script modules are loaded as text only";
            }
            else if (state.LoadBuffer(chunk.Bytes, SourceName(chunk.Name), "t") != LuaStatus.OK)
            {
                error = $"error loading module '{name}' from '{chunk.Name}':\n\t{state.ToString(-1, false)}";
            }
            else
            {
                state.PushString(chunk.Name);
                results = 2;
            }
        }
        catch (Exception e)
        {
            error = "module source failed: " + ScriptErrors.Describe(e);
        }
        return error is null ? results : ScriptErrors.Raise(state, error);
    }
}
