using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>Hands script values held from C# back to scripts: as a result, a field and a property.</summary>
public sealed class ScriptValueHolder
{
    public static ScriptValueHolder? Current { get; set; }

    public ScriptObject? Table;

    public ScriptFunction? Function { get; set; }

    public object? Boxed => Table;

    public static ScriptObject? GetTable() => Current?.Table;

    public static ScriptFunction? GetFunction() => Current?.Function;

    /// <summary>A static method of this name stays callable; asking an object for its type does not.</summary>
    public static string GetType(string name) => "type " + name;
}
