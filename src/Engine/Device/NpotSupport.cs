namespace Engine;

/// <summary>How far textures whose sides are not powers of two are supported.</summary>
public enum NpotSupport
{
    None,
    Restricted,
    Full,
}
