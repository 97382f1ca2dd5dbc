namespace Platform.Scripting;

/// <summary>
/// Direct bindings looked up when a script first reaches a member: the methods' calls and the properties' and
/// fields' reads and writes, by the type that declares or inherits the member, its name and whether it is static.
/// </summary>
public interface IScriptBindingTable
{
    /// <summary>The call of the methods of that name on exactly that type, or null.</summary>
    ScriptBinding? Method(Type type, string name, bool isStatic);

    /// <summary>The read of the property or field of that name on exactly that type, or null; it pushes one value.</summary>
    ScriptBinding? Getter(Type type, string name, bool isStatic);

    /// <summary>The write of the property or field of that name on exactly that type, or null; the value is argument 3.</summary>
    ScriptBinding? Setter(Type type, string name, bool isStatic);

    /// <summary>The call of exactly that type's constructors from the class (argument 1), or null.</summary>
    ScriptBinding? Constructor(Type type);

    IEnumerable<(Type Type, string Name, bool IsStatic)> Methods { get; }

    IEnumerable<(Type Type, string Name, bool IsStatic)> Getters { get; }

    IEnumerable<(Type Type, string Name, bool IsStatic)> Setters { get; }

    IEnumerable<Type> Constructors { get; }
}
