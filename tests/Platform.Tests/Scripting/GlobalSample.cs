// A type of the global namespace, as some shell types are.

/// <summary>A global-namespace type exposed to scripts in the binding tests.</summary>
public static class GlobalSample
{
    public static string Hello(string name) => "hello " + name;
}
