using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Platform.Generators;

/// <summary>One overload as a wrapper calls it: what it reads from the stack, the call, what it pushes back.</summary>
internal sealed class Shape
{
    private readonly IMethodSymbol _method;
    private readonly bool _isStatic;
    private readonly ValueKind[] _kinds;

    private Shape(IMethodSymbol method, bool isStatic, ValueKind[] kinds, int scriptArguments, int optionalArguments)
    {
        _method = method;
        _isStatic = isStatic;
        _kinds = kinds;
        ScriptArguments = scriptArguments;
        OptionalArguments = optionalArguments;
    }

    /// <summary>How many values the script passes at most: the object for an instance method, then each parameter but the out ones.</summary>
    public int ScriptArguments { get; }

    /// <summary>How many of the last parameters have defaults, which a script may leave out.</summary>
    public int OptionalArguments { get; }

    public int FewestArguments => ScriptArguments - OptionalArguments;

    /// <summary>Whether a call with some number of arguments could pick either this overload or the other.</summary>
    public bool Overlaps(Shape other) => FewestArguments <= other.ScriptArguments && other.FewestArguments <= ScriptArguments;

    /// <summary>
    /// An overload's shape; a constructor's is an instance method's whose argument 1 is the class called, and
    /// its result the new object.
    /// </summary>
    public static Shape? Of(IMethodSymbol method, bool isStatic)
    {
        bool isConstructor = method.MethodKind == MethodKind.Constructor;
        if ((!method.CanBeReferencedByName && !isConstructor) || method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly || method.IsVararg
            || BindingEmitter.IsObsolete(method) || !ValueKinds.IsNameable(method.ContainingType) || !ValueKinds.IsReturnable(method.ReturnType))
        {
            return null;
        }
        var kinds = new ValueKind[method.Parameters.Length];
        int arguments = isStatic ? 0 : 1;
        int optional = 0;
        for (int i = 0; i < kinds.Length; i++)
        {
            var parameter = method.Parameters[i];
            if (parameter.IsParams || parameter.RefKind is not (RefKind.None or RefKind.Out or RefKind.Ref))
                return null;

            // The reflection binding hands back only the new object.
            if (isConstructor && parameter.RefKind != RefKind.None)
                return null;

            // A default the script may leave out; the reflection binding fills it in the same way.
            if (parameter.IsOptional && (!parameter.HasExplicitDefaultValue || parameter.RefKind != RefKind.None))
                return null;
            if (parameter.IsOptional)
                optional++;
            else if (optional > 0)
                return null;
            if (parameter.RefKind != RefKind.None && !ValueKinds.IsReturnable(parameter.Type))
                return null;
            if (parameter.RefKind == RefKind.Out)
            {
                kinds[i] = ValueKind.Unsupported;
                continue;
            }
            kinds[i] = ValueKinds.OfParameter(parameter.Type);
            if (kinds[i] == ValueKind.Unsupported)
                return null;
            arguments++;
        }
        return new Shape(method, isStatic, kinds, arguments, optional);
    }

    /// <summary>
    /// Writes the reads and the call for a script passing that many arguments (the defaults stand for those it
    /// leaves out); true when the call is made whatever the arguments (it always returns).
    /// </summary>
    public bool EmitCall(StringBuilder text, INamedTypeSymbol type, string indent, int scriptArguments)
    {
        var reads = new List<string>();
        int index = 1;
        if (_method.MethodKind == MethodKind.Constructor)
            index++;
        else if (!_isStatic)
            reads.Add($"f.TryTarget<{ValueKinds.Name(type)}>({index++}, out var self)");
        int given = _kinds.Length - (ScriptArguments - scriptArguments);
        for (int i = 0; i < given; i++)
        {
            if (_method.Parameters[i].RefKind != RefKind.Out)
                reads.Add(ValueKinds.Read(_kinds[i], _method.Parameters[i].Type, index++, "a" + i));
        }

        string inner = indent;
        if (reads.Count > 0)
        {
            text.Append(indent).Append("if (").Append(string.Join(" && ", reads)).AppendLine(")");
            text.Append(indent).AppendLine("{");
            inner = indent + "    ";
        }
        var arguments = new List<string>();
        for (int i = 0; i < given; i++)
        {
            var parameter = _method.Parameters[i];
            switch (parameter.RefKind)
            {
                case RefKind.Out:
                    arguments.Add("out var r" + i);
                    break;
                case RefKind.Ref:
                    text.Append(inner).Append(ValueKinds.Name(parameter.Type)).Append(" r").Append(i).Append(" = ")
                        .Append(ValueKinds.Argument(_kinds[i], parameter.Type, "a" + i)).AppendLine(";");
                    arguments.Add("ref r" + i);
                    break;
                default:
                    arguments.Add(ValueKinds.Argument(_kinds[i], parameter.Type, "a" + i));
                    break;
            }
        }
        string receiver = _isStatic ? ValueKinds.Name(_method.ContainingType) : "self";
        bool isConstructor = _method.MethodKind == MethodKind.Constructor;
        string call = isConstructor
            ? $"new {ValueKinds.Name(_method.ContainingType)}({string.Join(", ", arguments)})"
            : $"{receiver}.{_method.Name}({string.Join(", ", arguments)})";
        bool isVoid = _method.ReturnsVoid && !isConstructor;
        bool spreads = !isVoid && !isConstructor && ValueKinds.MaySpread(_method.ReturnType);
        int outs = 0;
        if (isVoid)
        {
            text.Append(inner).Append(call).AppendLine(";");
        }
        else if (spreads)
        {
            text.Append(inner).Append("var result = ").Append(call).AppendLine(";");
            text.Append(inner).AppendLine("int pushed = f.PushResult(result);");
        }
        else
        {
            text.Append(inner).Append("var result = ").Append(call).AppendLine(";");
            text.Append(inner).AppendLine(isConstructor ? "f.PushObject(result);" : ValueKinds.Push(_method.ReturnType, "result"));
        }
        for (int i = 0; i < _kinds.Length; i++)
        {
            if (_method.Parameters[i].RefKind == RefKind.None)
                continue;
            text.Append(inner).AppendLine(ValueKinds.Push(_method.Parameters[i].Type, "r" + i));
            outs++;
        }

        // As the reflection binding: the result, if any (a value tuple's items, each), and each out or ref value.
        if (spreads)
            text.Append(inner).Append("return pushed").Append(outs > 0 ? " + " + outs : string.Empty).AppendLine(";");
        else
            text.Append(inner).Append("return ").Append(outs + (isVoid ? 0 : 1)).AppendLine(";");
        if (reads.Count == 0)
            return true;
        text.Append(indent).AppendLine("}");
        return false;
    }
}
