using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Core;

namespace Shell.Tests.Core;

/// <summary>
/// Finds the static fields that hold mutable process state: every field that is not read-only (an auto-property's
/// and an event's field included), and every read-only field that holds a collection that can be written to.
/// Constants and the compiler's own caches (lambdas, method groups, data blocks, generated regular expressions)
/// are left out. A generic type's statics are read in its closed forms found among the base types.
/// </summary>
public static class MutableStatics
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static IReadOnlyList<FieldInfo> In(IEnumerable<Type> types)
    {
        var found = new List<FieldInfo>();
        var seen = new HashSet<Type>();
        var open = new List<Type>();
        foreach (var type in types)
        {
            if (IsCompilerGenerated(type))
            {
                continue;
            }

            if (type.IsGenericTypeDefinition)
            {
                open.Add(type);
                continue;
            }

            for (var t = type; t is not null; t = t.BaseType)
            {
                if ((t == type || t.IsConstructedGenericType) && seen.Add(t))
                {
                    found.AddRange(Own(t));
                }
            }
        }

        // A generic type seen in no closed form: only its writable fields can be told apart.
        foreach (var definition in open.Where(d => !seen.Any(t => t.IsConstructedGenericType && t.GetGenericTypeDefinition() == d)))
        {
            found.AddRange(definition.GetFields(Statics).Where(f => !f.IsLiteral && !f.IsInitOnly && !IsCompilerCache(f)));
        }

        return found;
    }

    /// <summary>The reason a field is kept by the reset, when it or its property, event or class says so.</summary>
    public static string? ProcessWideReason(FieldInfo field)
    {
        var type = field.DeclaringType!;
        var definition = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
        var member = Member(field);
        return member.GetCustomAttribute<ProcessWideAttribute>()?.Reason
            ?? field.GetCustomAttribute<ProcessWideAttribute>()?.Reason
            ?? definition.GetCustomAttribute<ProcessWideAttribute>()?.Reason;
    }

    public static string Describe(FieldInfo field)
    {
        var member = Member(field);
        return field.DeclaringType!.ToString() + "." + member.Name;
    }

    /// <summary>True for an array with elements and for a collection that is not read-only.</summary>
    public static bool IsWritableCollection(object? value)
    {
        switch (value)
        {
            case null or string:
                return false;
            case Array array:
                return array.Length > 0;
        }

        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>))
        {
            return true;
        }

        var generic = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        if (generic is not null)
        {
            return !(bool)generic.GetProperty(nameof(ICollection<int>.IsReadOnly))!.GetValue(value)!;
        }

        return value switch
        {
            IList list => !list.IsReadOnly,
            IDictionary dictionary => !dictionary.IsReadOnly,
            ICollection => true,
            _ => false,
        };
    }

    private static IEnumerable<FieldInfo> Own(Type type)
    {
        foreach (var field in type.GetFields(Statics))
        {
            if (field.IsLiteral || IsCompilerCache(field))
            {
                continue;
            }

            if (!field.IsInitOnly || IsWritableCollection(field.GetValue(null)))
            {
                yield return field;
            }
        }
    }

    private static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.Name.Contains('<', StringComparison.Ordinal) || t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            {
                return true;
            }
        }

        return false;
    }

    // The compiler marks its own fields; those behind auto-properties and events are still the type's state.
    private static bool IsCompilerCache(FieldInfo field) =>
        field.IsDefined(typeof(CompilerGeneratedAttribute), false) && BackingProperty(field) is null && BackingEvent(field) is null;

    private static MemberInfo Member(FieldInfo field) => (MemberInfo?)BackingProperty(field) ?? (MemberInfo?)BackingEvent(field) ?? field;

    private static PropertyInfo? BackingProperty(FieldInfo field)
    {
        const string Suffix = ">k__BackingField";
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return null;
        }

        return field.DeclaringType!.GetProperty(field.Name[1..^Suffix.Length], Statics);
    }

    private static EventInfo? BackingEvent(FieldInfo field) => field.DeclaringType!.GetEvent(field.Name, Statics);
}
