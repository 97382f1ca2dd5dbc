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

    private Shape(IMethodSymbol method, bool isStatic, ValueKind[] kinds, int scriptArguments)
    {
        _method = method;
        _isStatic = isStatic;
        _kinds = kinds;
        ScriptArguments = scriptArguments;
    }

    /// <summary>How many values the script passes: the object for an instance method, then each parameter but the out ones.</summary>
    public int ScriptArguments { get; }

    public static Shape? Of(IMethodSymbol method, bool isStatic)
    {
        if (!method.CanBeReferencedByName || method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly || method.IsVararg
            || BindingEmitter.IsObsolete(method) || !ValueKinds.IsNameable(method.ContainingType) || !ValueKinds.IsReturnable(method.ReturnType))
        {
            return null;
        }
        var kinds = new ValueKind[method.Parameters.Length];
        int arguments = isStatic ? 0 : 1;
        for (int i = 0; i < kinds.Length; i++)
        {
            var parameter = method.Parameters[i];
            if (parameter.IsParams || parameter.IsOptional || parameter.RefKind is not (RefKind.None or RefKind.Out or RefKind.Ref))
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
        return new Shape(method, isStatic, kinds, arguments);
    }

    /// <summary>Writes the reads and the call; true when the call is made whatever the arguments (it always returns).</summary>
    public bool EmitCall(StringBuilder text, INamedTypeSymbol type, string indent)
    {
        var reads = new List<string>();
        int index = 1;
        if (!_isStatic)
            reads.Add($"f.TryTarget<{ValueKinds.Name(type)}>({index++}, out var self)");
        for (int i = 0; i < _kinds.Length; i++)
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
        for (int i = 0; i < _kinds.Length; i++)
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
        string call = $"{receiver}.{_method.Name}({string.Join(", ", arguments)})";
        bool isVoid = _method.ReturnsVoid;
        int outs = 0;
        if (isVoid)
        {
            text.Append(inner).Append(call).AppendLine(";");
        }
        else
        {
            text.Append(inner).Append("var result = ").Append(call).AppendLine(";");
            text.Append(inner).AppendLine(ValueKinds.Push(_method.ReturnType, "result"));
        }
        for (int i = 0; i < _kinds.Length; i++)
        {
            if (_method.Parameters[i].RefKind == RefKind.None)
                continue;
            text.Append(inner).AppendLine(ValueKinds.Push(_method.Parameters[i].Type, "r" + i));
            outs++;
        }

        // As the reflection binding: the result, if any, and each out or ref value.
        int results = outs + (isVoid ? 0 : 1);
        text.Append(inner).Append("return ").Append(results).AppendLine(";");
        if (reads.Count == 0)
            return true;
        text.Append(indent).AppendLine("}");
        return false;
    }
}
