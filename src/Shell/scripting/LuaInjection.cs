using Engine;

/// <summary>A named reference to an engine object that a content author gives a script-backed component for its script class.</summary>
public sealed class LuaInjection
{
#pragma warning disable IDE1006 // the scripts and the content read these fields by these names
    public string? name;

    public EngineObject? value;
#pragma warning restore IDE1006
}
