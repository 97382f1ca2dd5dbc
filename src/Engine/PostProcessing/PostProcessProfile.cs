using Engine.Assets;

namespace Engine.PostProcessing;

/// <summary>A list of effect settings that a <see cref="PostProcessVolume"/> applies, in order; an effect type may appear more than once.</summary>
public sealed class PostProcessProfile : Asset
{
    private readonly List<PostProcessEffectSettings> _settings = [];

    public PostProcessProfile(string name = "")
    {
        Name = name;
    }

    public IReadOnlyList<PostProcessEffectSettings> Settings => _settings;

    /// <summary>Adds settings of the type, with their defaults, at the end.</summary>
    public T AddSettings<T>()
        where T : PostProcessEffectSettings, new()
    {
        var settings = new T();
        _settings.Add(settings);
        return settings;
    }

    public void AddSettings(PostProcessEffectSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings.Add(settings);
    }

    public bool RemoveSettings(PostProcessEffectSettings settings) => _settings.Remove(settings);

    /// <summary>The first settings that are a <typeparamref name="T"/> (or derive from it).</summary>
    public bool TryGetSettings<T>(out T settings)
        where T : PostProcessEffectSettings
    {
        settings = _settings.OfType<T>().FirstOrDefault()!;
        return settings is not null;
    }
}
