using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Platform.Generators;

/// <summary>
/// The direct writes of properties and fields that have a direct read: a property whose setter is public, a
/// field neither read-only nor constant, on a class or a type's statics; the value is read in the forms the
/// method wrappers read, and any other is left to the reflection binding.
/// </summary>
internal static class SetterEmitter
{
    /// <summary>The member's value type when it gets a setter, otherwise null.</summary>
    public static ITypeSymbol? Writable(INamedTypeSymbol type, ISymbol member, bool isStatic)
    {
        if (!isStatic && type.IsValueType)
            return null;

        // The reflection binding writes a static member only on the type that declares it.
        if (isStatic && !SymbolEqualityComparer.Default.Equals(member.ContainingType, type))
            return null;

        // A type with an indexer's setter: the reflection binding tries it after a failed write.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMembers("set_Item").Any(m => m.DeclaredAccessibility == Accessibility.Public))
                return null;
        }
        var valueType = member switch
        {
            IFieldSymbol { IsReadOnly: false, IsConst: false } field => field.Type,
            IPropertySymbol { SetMethod: { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } setter } property when !BindingEmitter.IsObsolete(setter) => property.Type,
            _ => null,
        };
        return valueType is not null && ValueKinds.OfParameter(valueType) != ValueKind.Unsupported ? valueType : null;
    }

    /// <summary>
    /// A setter: reads the object (for an instance member) and the value (argument 3, after the name), assigns
    /// it and returns 0; NotHandled when either is not in a form it reads.
    /// </summary>
    public static void Emit(StringBuilder text, string name, INamedTypeSymbol type, ISymbol member, ITypeSymbol valueType, bool isStatic)
    {
        var kind = ValueKinds.OfParameter(valueType);
        text.AppendLine();
        text.Append("    private static int ").Append(name).AppendLine("(global::Platform.Scripting.ScriptCallFrame f)");
        text.AppendLine("    {");
        string receiver = ValueKinds.Name(type);
        string reads = ValueKinds.Read(kind, valueType, 3, "value");
        if (!isStatic)
        {
            reads = $"f.TryTarget<{receiver}>(1, out var self) && " + reads;
            receiver = "self";
        }
        text.Append("        if (!(").Append(reads).AppendLine("))");
        text.AppendLine("            return global::Platform.Scripting.ScriptCallFrame.NotHandled;");
        text.Append("        ").Append(receiver).Append('.').Append(member.Name).Append(" = ").Append(ValueKinds.Argument(kind, valueType, "value")).AppendLine(";");
        text.AppendLine("        return 0;");
        text.AppendLine("    }");
    }
}
