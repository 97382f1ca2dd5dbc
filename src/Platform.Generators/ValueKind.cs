using Microsoft.CodeAnalysis;

namespace Platform.Generators;

/// <summary>How a value crosses between the script and a member, in the forms the reflection binding converts the same way.</summary>
internal enum ValueKind
{
    Unsupported,
    Number,
    Boolean,
    String,
    Bytes,

    // A struct or an enum: the script holds it as an object.
    Value,

    // A class, interface or array: the script holds it as an object, or nil.
    Object,

    // The binding's own script object: a table, or nil.
    Table,

    // Any value, as the reflection binding hands it to an object parameter.
    Any,
}

internal static class ValueKinds
{
    /// <summary>The kind of a parameter's type; Unsupported leaves the whole method name to the reflection binding.</summary>
    public static ValueKind OfParameter(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return ValueKind.Number;
            case SpecialType.System_Boolean:
                return ValueKind.Boolean;
            case SpecialType.System_String:
                return ValueKind.String;

            case SpecialType.System_Object:
                return ValueKind.Any;

            // Converted by rules of their own or not at all.
            case SpecialType.System_SByte:
            case SpecialType.System_Char:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
            case SpecialType.System_Delegate:
            case SpecialType.System_MulticastDelegate:
            case SpecialType.System_Nullable_T:
                return ValueKind.Unsupported;
        }
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            return ValueKind.Bytes;
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Char })
            return ValueKind.Unsupported;
        if (!IsNameable(type))
            return ValueKind.Unsupported;
        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T })
            return ValueKind.Unsupported;
        if (FullName(type) == "Platform.Scripting.ScriptObject")
            return ValueKind.Table;
        if (type.TypeKind == TypeKind.Delegate || IsScriptValueType(type))
            return ValueKind.Unsupported;
        return type.TypeKind switch
        {
            TypeKind.Enum => ValueKind.Value,
            TypeKind.Struct when !type.IsRefLikeType => ValueKind.Value,
            TypeKind.Class or TypeKind.Interface or TypeKind.Array => ValueKind.Object,
            _ => ValueKind.Unsupported,
        };
    }

    /// <summary>Whether a result or out value of the type can be handed back.</summary>
    public static bool IsReturnable(ITypeSymbol type) =>
        type.SpecialType == SpecialType.System_Void || (!type.IsRefLikeType && type.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Dynamic) && IsNameable(type));

    /// <summary>The push of a value of the type onto the script's stack (the frame is <c>f</c>).</summary>
    public static string Push(ITypeSymbol type, string value) => type.SpecialType switch
    {
        SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Int32
            or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_Char => $"f.PushInteger({value});",
        SpecialType.System_UInt64 => $"f.PushInteger((long){value});",
        SpecialType.System_Single or SpecialType.System_Double => $"f.PushNumber({value});",
        SpecialType.System_Decimal => $"f.PushNumber((double){value});",
        SpecialType.System_Boolean => $"f.PushBoolean({value});",
        SpecialType.System_String => $"f.PushString({value});",
        _ => $"f.PushObject({value});",
    };

    /// <summary>
    /// Whether a result of the type may be a value tuple, whose items the reflection binding hands back as
    /// results of their own: any type but the numbers, booleans, strings, enums and classes other than object.
    /// </summary>
    public static bool MaySpread(ITypeSymbol type) =>
        type.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType
        || type.TypeKind is TypeKind.Interface or TypeKind.TypeParameter
        || (type.TypeKind == TypeKind.Struct && type.SpecialType == SpecialType.None);

    /// <summary>The read of a parameter's value at a stack index into a new local.</summary>
    public static string Read(ValueKind kind, ITypeSymbol type, int index, string local) => kind switch
    {
        ValueKind.Number => $"f.TryNumber({index}, out var {local})",
        ValueKind.Boolean => $"f.TryBoolean({index}, out var {local})",
        ValueKind.String => $"f.TryString({index}, out var {local})",
        ValueKind.Bytes => $"f.TryBytes({index}, out var {local})",
        ValueKind.Value => $"f.TryValue<{Name(type)}>({index}, out var {local})",
        ValueKind.Table => $"f.TryScriptObject({index}, out var {local})",
        ValueKind.Any => $"f.TryAny({index}, out var {local})",
        _ => $"f.TryObject<{Name(type)}>({index}, out var {local})",
    };

    /// <summary>The local as the parameter's type (numbers are cast as the reflection binding casts them).</summary>
    public static string Argument(ValueKind kind, ITypeSymbol type, string local) =>
        kind == ValueKind.Number ? $"({Name(type)}){local}" : local;

    public static string Name(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    // Public all the way out, and no open type parameter in it.
    public static bool IsNameable(ITypeSymbol type)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                return IsNameable(array.ElementType);
            case ITypeParameterSymbol:
            case IPointerTypeSymbol:
            case IFunctionPointerTypeSymbol:
            case IDynamicTypeSymbol:
            case IErrorTypeSymbol:
                return false;
            case INamedTypeSymbol named:
                for (var t = named; t is not null; t = t.ContainingType)
                {
                    if (t.DeclaredAccessibility != Accessibility.Public)
                        return false;
                }
                foreach (var argument in named.TypeArguments)
                {
                    if (!IsNameable(argument))
                        return false;
                }
                return true;
            default:
                return false;
        }
    }

    // The type's name with its namespace, whatever its nullable annotation.
    private static string FullName(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat);

    // The binding's held functions and NLua's tables and functions take values by rules of their own.
    private static bool IsScriptValueType(ITypeSymbol type)
    {
        string name = FullName(type);
        return name is "Platform.Scripting.ScriptFunction" or "Platform.Scripting.ScriptReference"
            or "NLua.LuaTable" or "NLua.LuaFunction" or "NLua.LuaUserData" or "NLua.LuaBase" or "NLua.LuaThread";
    }
}
