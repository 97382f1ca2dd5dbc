/*
 * Converts the value at a stack index for ScriptFunction's EndCall and EndDelegateCall. Read picks
 * a direct stack read for the common types and sends the rest through ScriptVm.ReadObject and
 * Convert. It leaves the value on the stack, so the caller restores the top, also when a
 * conversion throws.
 */
using System.Runtime.CompilerServices;
using KeraLua;

namespace Platform.Scripting;

/// <summary>Reads a script value as a C# type.</summary>
internal static class ScriptValues
{
    internal static T? Read<T>(ScriptVm vm, int index)
    {
        var state = vm.RawState;
        if (typeof(T) == typeof(bool))
        {
            // Lua truth applies: nil and false give false, while 0 and an empty string give true.
            bool value = state.ToBoolean(index);
            return Unsafe.As<bool, T>(ref value);
        }
        if (typeof(T) == typeof(int))
        {
            int value = (int)ReadInteger(state, index);
            return Unsafe.As<int, T>(ref value);
        }
        if (typeof(T) == typeof(long))
        {
            long value = ReadInteger(state, index);
            return Unsafe.As<long, T>(ref value);
        }
        if (typeof(T) == typeof(double))
        {
            double value = state.ToNumber(index);
            return Unsafe.As<double, T>(ref value);
        }
        if (typeof(T) == typeof(float))
        {
            float value = (float)state.ToNumber(index);
            return Unsafe.As<float, T>(ref value);
        }
        if (typeof(T) == typeof(string))
            return (T?)(object?)vm.ReadString(index);
        if (typeof(T) == typeof(byte[]))
            return (T?)(object?)vm.ReadBytes(index);
        if (typeof(T) == typeof(ScriptObject))
        {
            // The new object owns a fresh registry reference, so it outlives the stack slot; a
            // value of another kind gives null.
            return state.Type(index) is LuaType.Table or LuaType.UserData
                ? (T)(object)new ScriptObject(vm, vm.Reference(index))
                : default;
        }
        if (typeof(T) == typeof(ScriptFunction))
        {
            return state.Type(index) == LuaType.Function
                ? (T)(object)new ScriptFunction(vm, vm.Reference(index))
                : default;
        }
        return Convert<T>(vm.ReadObject(index));
    }

    /// <summary>
    /// Integers skip the double, which is exact only up to 2^53. Floats are cut toward zero (3.9
    /// gives 3), and a value that is not numeric gives 0.
    /// </summary>
    private static long ReadInteger(KeraLua.Lua state, int index) =>
        state.IsInteger(index) ? state.ToInteger(index) : (long)state.ToNumber(index);

    private static T? Convert<T>(object? value)
    {
        if (value is null)
            return default;
        if (value is T typed)
            return typed;
        // ChangeType and Enum.ToObject need the bare type, so int? is handled as int; the cast to
        // T wraps it again.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum && value is long or double)
            return (T)Enum.ToObject(target, System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        // Rounds to even, unlike ReadInteger: 2.5 read as short gives 2 and 3.5 gives 4; 40000
        // throws OverflowException.
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"A script {value.GetType().Name} value cannot be read as {typeof(T).Name}.");
    }
}
