namespace Platform.Scripting;

/// <summary>The classes the scripts reach by name, as C# sees them when a script hands one over.</summary>
public static class ScriptClass
{
    /// <summary>The type behind a class as a script holds it (<c>Engine.UI.Text</c>); null for any other value.</summary>
    public static Type? TypeOf(object? value) => value is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : null;
}
