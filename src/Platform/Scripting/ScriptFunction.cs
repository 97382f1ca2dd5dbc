using System.Runtime.CompilerServices;

namespace Platform.Scripting;

/// <summary>
/// A script function held from C#. Calls run in protected mode with a traceback; a script error comes
/// back as <see cref="ScriptException"/>. Strings go as UTF-8, byte arrays as Lua strings of exactly those
/// bytes; a byte[] result reads a Lua string back byte for byte.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptVm vm, int reference)
        : base(vm, reference)
    {
    }

    public void Call()
    {
        int top = BeginCall();
        Vm.EndCall(top, 0);
    }

    public void Call(object? argument)
    {
        int top = BeginCall();
        PushArgument(argument);
        Vm.EndCall(top, 0);
    }

    public void Call(object? first, object? second)
    {
        int top = BeginCall();
        PushArgument(first);
        PushArgument(second);
        Vm.EndCall(top, 0);
    }

    /// <summary>Calls with one Lua string holding exactly these bytes.</summary>
    public void Call(byte[] bytes)
    {
        int top = BeginCall();
        Vm.PushBytes(bytes);
        Vm.EndCall(top, 0);
    }

    /// <summary>Calls with the arguments and returns every result.</summary>
    public object?[] Invoke(params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        int top = BeginCall();
        try
        {
            foreach (var argument in arguments)
                PushArgument(argument);
            Vm.EndCall(top, -1);
            return Vm.PopResults(top + 1, top);
        }
        catch
        {
            Vm.AbortCall(top);
            throw;
        }
    }

    /// <summary>Calls with the arguments and returns the first result converted to <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<TResult>(params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        int top = BeginCall();
        try
        {
            foreach (var argument in arguments)
                PushArgument(argument);
            return EndCall<TResult>(top);
        }
        catch
        {
            Vm.AbortCall(top);
            throw;
        }
    }

    /// <summary>A delegate of the given type over this function (see the scripting README for the conversions).</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <summary>
    /// Builds the call wrapper of a delegate type before its first <see cref="ToDelegate(Type)"/> (which builds
    /// it otherwise): from any thread, so that the start-up can do it beside other work.
    /// </summary>
    public static void PrepareDelegate(Type delegateType) => ScriptDelegates.Prepare(delegateType);

    /// <summary>A delegate of the given type over this function.</summary>
    public Delegate ToDelegate(Type delegateType) => ScriptDelegates.Create(this, delegateType);

    internal int BeginCall() => Vm.BeginCall(Reference);

    internal void PushArgument(object? value) => Vm.PushObject(value);

    internal void Push<T>(T value)
    {
        if (typeof(T) == typeof(int))
            LuaNative.PushInteger(Vm.Handle, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long))
            LuaNative.PushInteger(Vm.Handle, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool))
            LuaNative.PushBoolean(Vm.Handle, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(double))
            LuaNative.PushNumber(Vm.Handle, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float))
            LuaNative.PushNumber(Vm.Handle, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(string))
            Vm.PushString((string?)(object?)value);
        else if (typeof(T) == typeof(byte[]))
            Vm.PushBytes((byte[]?)(object?)value);
        else
            Vm.PushObject(value);
    }

    /// <summary>Pushes each element as its own argument (a params array is spread).</summary>
    internal void PushSpread(object?[]? values)
    {
        if (values is null)
            return;
        if (!Vm.RawState.CheckStack(values.Length + 4))
            throw new ScriptException("script stack overflow");
        foreach (var value in values)
            Vm.PushObject(value);
    }

    internal void EndCallVoid(int top) => Vm.EndCall(top, 0);

    internal void BeginDelegateCall(int arguments) => Vm.BeginDelegateCall(Reference, arguments);

    /// <summary>Pushes a delegate's argument; <paramref name="pushed"/> arguments went before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushDelegateArgument<T>(T value, int pushed)
    {
        if (typeof(T).IsValueType)
        {
            if (CannotFail<T>())
            {
                Push(value);
                return;
            }
        }
        else
        {
            // By what the value is, which for strings, byte arrays and null is what its static type says; this
            // code is shared by every class type, so it asks no more of T. The two script value classes are
            // sealed: each test is one type comparison, where a test for their base class is a cast helper.
            switch ((object?)value)
            {
                case null:
                    LuaNative.PushNil(Vm.Handle);
                    return;
                case string text:
                    Vm.RawState.PushString(text);
                    return;
                case byte[] bytes:
                    Vm.RawState.PushBuffer(bytes);
                    return;
                case ScriptObject reference when reference.IsReferenceOf(Vm):
                    Vm.PushReference(reference.Reference);
                    return;
                case ScriptFunction reference when reference.IsReferenceOf(Vm):
                    Vm.PushReference(reference.Reference);
                    return;
            }
        }
        PushDelegateObject(value, pushed);
    }

    // An object can fail to push (a script value of another machine): the call is taken back first.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushDelegateObject(object? value, int pushed)
    {
        try
        {
            Vm.PushObject(value);
        }
        catch
        {
            Vm.AbortDelegateCall(pushed);
            throw;
        }
    }

    internal void EndDelegateCallVoid(int arguments) => Vm.EndDelegateCall(arguments, 0);

    internal T? EndDelegateCall<T>(int arguments)
    {
        Vm.EndDelegateCall(arguments, 1);
        if (CannotFail<T>())
        {
            var value = ScriptValues.Read<T>(Vm, -1);
            Vm.RawState.SetTop(-3);
            return value;
        }
        try
        {
            return ScriptValues.Read<T>(Vm, -1);
        }
        finally
        {
            Vm.RawState.SetTop(-3);
        }
    }

    // Values pushed and read without any conversion that could throw.
    private static bool CannotFail<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(bool) || typeof(T) == typeof(double)
        || typeof(T) == typeof(float) || typeof(T) == typeof(string) || typeof(T) == typeof(byte[]);

    internal T? EndCall<T>(int top)
    {
        Vm.EndCall(top, 1);
        try
        {
            return ScriptValues.Read<T>(Vm, top + 2);
        }
        finally
        {
            Vm.RawState.SetTop(top);
        }
    }
}
