namespace Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects kept across loads excepted), then loads.</summary>
    Single,

    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive,
}
