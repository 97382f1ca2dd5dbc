using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// The arguments and results of one direct call from a script (<see cref="ScriptBinding"/>). Each reader
/// takes a value only in the form the reflection binding would convert the same way, and says false for any
/// other: the binding then hands the call to the reflection binding, which converts or reports it.
/// Arguments are numbered from 1; an instance member's object is argument 1.
/// </summary>
public readonly ref struct ScriptCallFrame
{
    /// <summary>What a binding returns when it leaves the call to the reflection binding.</summary>
    public const int NotHandled = -1;

    private readonly ScriptVm _vm;
    private readonly LuaState _state;
    private readonly IntPtr _handle;
    private readonly NLua.ObjectTranslator _translator;
    private readonly Dictionary<int, object> _objects;

    internal ScriptCallFrame(ScriptVm vm, LuaState state, NLua.ObjectTranslator translator, Dictionary<int, object> objects)
    {
        _vm = vm;
        _state = state;
        _handle = state.Handle;
        _translator = translator;
        _objects = objects;
    }

    /// <summary>How many arguments the script passed.</summary>
    public int Count => LuaNative.GetTop(_handle);

    /// <summary>A number (integer or float), read as a double; numeric types are cast from it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryNumber(int index, out double value)
    {
        if (LuaNative.Type(_handle, index) == LuaNative.TypeNumber)
        {
            value = LuaNative.ToNumber(_handle, index, IntPtr.Zero);
            return true;
        }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryBoolean(int index, out bool value)
    {
        if (LuaNative.Type(_handle, index) == LuaNative.TypeBoolean)
        {
            value = LuaNative.ToBoolean(_handle, index) != 0;
            return true;
        }
        value = false;
        return false;
    }

    /// <summary>A string as UTF-8 text; nil as null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryString(int index, out string? value)
    {
        switch (LuaNative.Type(_handle, index))
        {
            case LuaNative.TypeString:
                value = _state.ToString(index, false);
                return true;
            case LuaNative.TypeNil:
                value = null;
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>A string as exactly its bytes; nil as null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryBytes(int index, out byte[]? value)
    {
        switch (LuaNative.Type(_handle, index))
        {
            case LuaNative.TypeString:
                value = _state.ToBuffer(index, false);
                return true;
            case LuaNative.TypeNil:
                value = null;
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>
    /// A table as a script object the member owns (it disposes it when done, or it is released later); nil as null.
    /// </summary>
    public bool TryScriptObject(int index, out ScriptObject? value)
    {
        switch (LuaNative.Type(_handle, index))
        {
            case LuaNative.TypeTable:
                _state.PushCopy(index);
                value = new ScriptObject(_vm, _state.Ref(LuaRegistry.Index));
                return true;
            case LuaNative.TypeNil:
                value = null;
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>
    /// Any value, as a C# method taking an object receives it: numbers as long or double, strings, booleans,
    /// objects as themselves, tables and functions as the binding's own values; nil as null. A table whose
    /// metatable indexes an object is not read here (the reflection binding hands over that object).
    /// </summary>
    public bool TryAny(int index, out object? value)
    {
        if (LuaNative.Type(_handle, index) == LuaNative.TypeTable && IndexesAnObject(index))
        {
            value = null;
            return false;
        }
        value = _vm.ReadObject(_state, index);
        return true;
    }

    private bool IndexesAnObject(int index)
    {
        if (_state.GetMetaField(index, "__index") == LuaType.Nil)
            return false;
        bool isObject = _state.Type(-1) == LuaType.UserData;
        _state.Pop(1);
        return isObject;
    }

    /// <summary>An object of the type (or derived); nil as null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryObject<T>(int index, out T? value) where T : class
    {
        switch (LuaNative.Type(_handle, index))
        {
            case LuaNative.TypeNil:
                value = null;
                return true;
            case LuaNative.TypeUserData when ObjectAt(index) is T typed:
                value = typed;
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>The object an instance member is called on: an object of the type, never nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryTarget<T>(int index, out T value) where T : class
    {
        if (LuaNative.Type(_handle, index) == LuaNative.TypeUserData && ObjectAt(index) is T typed)
        {
            value = typed;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>A value of a struct or enum type, as the script holds it (an object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryValue<T>(int index, out T value) where T : struct
    {
        if (LuaNative.Type(_handle, index) == LuaNative.TypeUserData && ObjectAt(index) is T typed)
        {
            value = typed;
            return true;
        }
        value = default;
        return false;
    }

    // The object of a full userdata: its block holds the object's number in the translator's table; a userdata
    // that is not one of the translator's objects has none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? ObjectAt(int index)
    {
        IntPtr block = LuaNative.ToUserData(_handle, index);
        return block != IntPtr.Zero && _objects.TryGetValue(Marshal.ReadInt32(block), out var value) ? value : null;
    }

    public void PushNil() => LuaNative.PushNil(_handle);

    public void PushNumber(double value) => LuaNative.PushNumber(_handle, value);

    public void PushInteger(long value) => LuaNative.PushInteger(_handle, value);

    public void PushBoolean(bool value) => LuaNative.PushBoolean(_handle, value ? 1 : 0);

    public void PushString(string? value)
    {
        if (value is null)
            _state.PushNil();
        else
            _state.PushString(value);
    }

    /// <summary>
    /// A result that may be a value tuple: its items as results of their own, as the reflection binding hands
    /// them back; any other value as <see cref="PushObject(object?)"/>. Returns how many values it pushed.
    /// </summary>
    public int PushResult(object? value)
    {
        if (value is not ITuple tuple || !value.GetType().IsValueType)
        {
            PushObject(value);
            return 1;
        }
        if (!_state.CheckStack(tuple.Length))
            throw new InvalidOperationException("script stack overflow");
        for (int i = 0; i < tuple.Length; i++)
            PushObject(tuple[i]);
        return tuple.Length;
    }

    /// <summary>Any other result, as the reflection binding hands it over (byte[] as a string, a held script value as itself).</summary>
    public void PushObject(object? value)
    {
        switch (value)
        {
            case null:
                _state.PushNil();
                break;
            case byte[] bytes:
                _state.PushBuffer(bytes);
                break;
            case ScriptReference reference when ReferenceEquals(reference.Vm, _vm) && !reference.IsDisposed:
                _vm.PushReference(reference.Reference);
                if (_state.Handle != _vm.RawState.Handle)
                    _vm.RawState.XMove(_state, 1);
                break;
            default:
                NLuaInternals.Push(_translator, _state, value);
                if (_state.Type(-1) == LuaType.UserData)
                    ClrBridge.PatchMetatableOf(_state, _state.GetTop());
                break;
        }
    }
}
