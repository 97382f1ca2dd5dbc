using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Core;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Platform.Scripting;

/// <summary>
/// Assignments of a script value to an enum-typed property or field of an object (<c>obj.Kind = 5</c>). NLua
/// converts no number to an enum: it hands the setter null, which stores the enum's zero without a word.
/// Here a whole number is stored as the enum value with that number (combined flags included), a value of
/// the enum passes on to NLua, and anything else is a script error.
/// </summary>
internal static class EnumMemberAssignment
{
    /// <summary>
    /// Handles the assignment at the top of a __newindex call (object, name, value) when its member is an enum;
    /// false leaves it to NLua. <paramref name="error"/> is set when the value cannot be stored.
    /// </summary>
    internal static bool TryAssign(LuaState state, out string? error)
    {
        error = null;
        if (state.Type(1) != LuaType.UserData || state.Type(2) != LuaType.String)
            return false;
        var vm = ScriptVm.FromState(state.Handle);
        if (vm.ReadObject(state, 1) is not { } target || target is NLua.ProxyType)
            return false;
        var name = state.ToString(2, false);
        if (EnumMemberOf(target.GetType(), name) is not { } found)
            return false;
        var (member, memberType, enumType) = found;
        void Set(object? value)
        {
            if (member is PropertyInfo property)
                property.SetValue(target, value);
            else
                ((FieldInfo)member).SetValue(target, value);
        }

        switch (state.Type(3))
        {
            case LuaType.Number:
                if (!TryWhole(state, 3, out var number))
                {
                    error = $"'{name}' takes a {enumType.Name} or a whole number, not {state.ToNumber(3).ToString(CultureInfo.InvariantCulture)}";
                    return true;
                }

                object underlying;
                try
                {
                    underlying = Convert.ChangeType(number, Enum.GetUnderlyingType(enumType), CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                    error = $"{number.ToString(CultureInfo.InvariantCulture)} is out of the range of {enumType.Name} for '{name}'";
                    return true;
                }

                Set(Enum.ToObject(enumType, underlying));
                return true;
            case LuaType.Nil when memberType != enumType:
                return false;
            case LuaType.UserData when enumType.IsInstanceOfType(vm.ReadObject(state, 3)):
                return false;
            default:
                error = $"'{name}' takes a {enumType.Name} or a whole number, not a {state.TypeName(3)}";
                return true;
        }
    }

    /// <summary>
    /// The writable enum member NLua would set for this name (its first public instance member of the name), or
    /// null. Kept for the members a type has, so that names a script makes up do not fill the cache.
    /// </summary>
    private static (MemberInfo Member, Type MemberType, Type EnumType)? EnumMemberOf(Type type, string name)
    {
        if (Members.TryGetValue((type, name), out var known))
            return known;
        var members = type.GetMember(name, BindingFlags.Instance | BindingFlags.Public);
        if (members.Length == 0)
            return null;
        var (memberType, member) = members[0] switch
        {
            PropertyInfo { CanWrite: true } property => (property.PropertyType, (MemberInfo)property),
            FieldInfo { IsInitOnly: false, IsLiteral: false } field => (field.FieldType, field),
            _ => (null, null),
        };
        var enumType = memberType is null ? null : Nullable.GetUnderlyingType(memberType) ?? memberType;
        (MemberInfo, Type, Type)? found = enumType is { IsEnum: true } ? (member!, memberType!, enumType) : null;
        Members[(type, name)] = found;
        return found;
    }

    [ProcessWide("a cache of reflection answers; they never change")]
    private static readonly ConcurrentDictionary<(Type Type, string Name), (MemberInfo Member, Type MemberType, Type EnumType)?> Members = new(TypeMemberKeyComparer.Instance);

    private static bool TryWhole(LuaState state, int index, out long number)
    {
        if (state.IsInteger(index))
        {
            number = state.ToInteger(index);
            return true;
        }

        var value = state.ToNumber(index);
        var whole = Math.Floor(value) == value && value >= long.MinValue && value < 9.2233720368547758E18;
        number = whole ? (long)value : 0;
        return whole;
    }
}
