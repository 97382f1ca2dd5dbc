/// <summary>A named text value that a content author gives a script-backed component for its script class.</summary>
public sealed class LuaValue
{
    // The scripts and the content read these fields by these names.
    public string? name;

    public string? value;
}
