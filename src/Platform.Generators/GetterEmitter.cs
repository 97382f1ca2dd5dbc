using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Platform.Generators;

/// <summary>
/// The direct reads of properties and fields. A name gets one when the reflection binding would find exactly
/// that member for it: one public field, or one public property without parameters whose getter is public,
/// declared once along the type and its base types (an override standing for what it overrides).
/// </summary>
internal static class GetterEmitter
{
    public static IEnumerable<ISymbol> Readable(INamedTypeSymbol type, bool isStatic)
    {
        var byName = new Dictionary<string, List<ISymbol>>();
        var overridden = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (!member.CanBeReferencedByName || member.DeclaredAccessibility != Accessibility.Public)
                    continue;
                if (member is IPropertySymbol { OverriddenProperty: { } o })
                {
                    for (var p = o; p is not null; p = p.OverriddenProperty)
                        overridden.Add(p.OriginalDefinition);
                }
                if (overridden.Contains(member.OriginalDefinition))
                    continue;
                if (!byName.TryGetValue(member.Name, out var group))
                    byName[member.Name] = group = [];
                group.Add(member);
            }
        }
        foreach (var group in byName.Values)
        {
            if (group.Count == 1 && group[0].IsStatic == isStatic && IsReadable(group[0]))
                yield return group[0];
        }
    }

    private static bool IsReadable(ISymbol member)
    {
        if (BindingEmitter.IsObsolete(member))
            return false;
        switch (member)
        {
            case IFieldSymbol field:
                return !field.IsFixedSizeBuffer && field.RefKind == RefKind.None && ValueKinds.IsReturnable(field.Type) && field.Type.SpecialType != SpecialType.System_Void;
            case IPropertySymbol property:
                return property.Parameters.Length == 0 && !property.ReturnsByRef && !property.ReturnsByRefReadonly
                    && property.GetMethod is { DeclaredAccessibility: Accessibility.Public } getter && !BindingEmitter.IsObsolete(getter)
                    && ValueKinds.IsReturnable(property.Type);
            default:
                return false;
        }
    }

    /// <summary>A getter: reads the object (for an instance member), pushes the value and returns 1.</summary>
    public static void Emit(StringBuilder text, string name, INamedTypeSymbol type, ISymbol member, bool isStatic)
    {
        var valueType = member is IFieldSymbol field ? field.Type : ((IPropertySymbol)member).Type;
        text.AppendLine();
        text.Append("    private static int ").Append(name).AppendLine("(global::Platform.Scripting.ScriptCallFrame f)");
        text.AppendLine("    {");
        string receiver = ValueKinds.Name(type);
        if (!isStatic)
        {
            string read = type.IsValueType ? "TryValue" : "TryTarget";
            text.Append("        if (!f.").Append(read).Append('<').Append(receiver).AppendLine(">(1, out var self))");
            text.AppendLine("            return global::Platform.Scripting.ScriptCallFrame.NotHandled;");
            receiver = "self";
        }
        text.Append("        ").AppendLine(ValueKinds.Push(valueType, receiver + "." + member.Name));
        text.AppendLine("        return 1;");
        text.AppendLine("    }");
    }
}
