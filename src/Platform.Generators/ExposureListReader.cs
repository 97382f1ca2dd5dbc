using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Platform.Generators;

/// <summary>
/// Reads the marked class's static fields: every list of types (<c>IReadOnlyList&lt;Type&gt;</c>) gives its
/// <c>typeof</c> entries; the dictionaries <c>OpenMembers</c> and <c>ClosedMembers</c> give, per type, the
/// member names open alone or closed.
/// </summary>
internal static class ExposureListReader
{
    public static ExposureList Read(INamedTypeSymbol owner, SemanticModel model, CancellationToken cancel)
    {
        var list = new ExposureList(owner);
        foreach (var field in owner.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsStatic))
        {
            foreach (var reference in field.DeclaringSyntaxReferences)
            {
                if (reference.GetSyntax(cancel) is not VariableDeclaratorSyntax { Initializer.Value: { } value })
                    continue;
                var fieldModel = model.Compilation.GetSemanticModel(value.SyntaxTree);
                if (IsTypeList(field.Type))
                    ReadTypes(list, value, fieldModel, cancel);
                else if (field.Name == "OpenMembers")
                    ReadMembers(list.OpenOnly, value, fieldModel, cancel);
                else if (field.Name == "ClosedMembers")
                    ReadMembers(list.Closed, value, fieldModel, cancel);
            }
        }
        return list;
    }

    private static bool IsTypeList(ITypeSymbol type) =>
        type is INamedTypeSymbol { Name: "IReadOnlyList", TypeArguments.Length: 1 } list
        && list.TypeArguments[0] is { Name: "Type", ContainingNamespace.Name: "System" };

    private static void ReadTypes(ExposureList list, ExpressionSyntax value, SemanticModel model, CancellationToken cancel)
    {
        foreach (var typeOf in value.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
        {
            if (model.GetTypeInfo(typeOf.Type, cancel).Type is INamedTypeSymbol type && !list.Types.Contains(type, SymbolEqualityComparer.Default))
                list.Types.Add(type);
        }
    }

    // Entries of the form [typeof(X)] = new HashSet<string> { "A", "B" }.
    private static void ReadMembers(System.Collections.Generic.Dictionary<INamedTypeSymbol, System.Collections.Generic.HashSet<string>> into, ExpressionSyntax value, SemanticModel model, CancellationToken cancel)
    {
        foreach (var entry in value.DescendantNodes().OfType<AssignmentExpressionSyntax>())
        {
            if (entry.Left is not ImplicitElementAccessSyntax { ArgumentList.Arguments.Count: 1 } access
                || access.ArgumentList.Arguments[0].Expression is not TypeOfExpressionSyntax typeOf)
            {
                continue;
            }
            if (model.GetTypeInfo(typeOf.Type, cancel).Type is not INamedTypeSymbol type)
                continue;
            if (!into.TryGetValue(type, out var names))
                into[type] = names = [];
            foreach (var literal in entry.Right.DescendantNodesAndSelf().OfType<LiteralExpressionSyntax>())
            {
                if (literal.Token.Value is string name)
                    names.Add(name);
            }
        }
    }
}
