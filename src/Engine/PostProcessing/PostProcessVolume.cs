namespace Engine.PostProcessing;

/// <summary>
/// Applies a <see cref="PostProcessProfile"/> to the cameras it covers: everywhere when global, otherwise
/// near its object's colliders, blended in over <see cref="BlendDistance"/>. Where volumes overlap, the one
/// of higher <see cref="Priority"/> wins. The settings only: nothing draws the effects yet.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private float _weight = 1f;

    private PostProcessVolume()
    {
    }

    public PostProcessProfile? Profile { get; set; }

    public bool IsGlobal { get; set; }

    /// <summary>How much of the profile applies (0 to 1).</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float Priority { get; set; }

    /// <summary>World units outside a local volume over which its profile fades in.</summary>
    public float BlendDistance { get; set; }
}
