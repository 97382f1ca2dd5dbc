using Engine;

/// <summary>
/// A named reference to an engine object that a content author gives a script-backed component for its
/// script class. In a template, <c>value</c> is "#path" (an object of the template) or an asset path.
/// </summary>
public sealed class LuaInjection
{
    // The scripts and the content read these fields by these names.
    public string? name;

    public EngineObject? value;
}
