namespace Engine.PostProcessing;

/// <summary>The settings of one full-screen effect in a <see cref="PostProcessProfile"/>.</summary>
public abstract class PostProcessEffectSettings
{
    /// <summary>Whether the effect takes part.</summary>
    public bool Enabled { get; set; } = true;
}
