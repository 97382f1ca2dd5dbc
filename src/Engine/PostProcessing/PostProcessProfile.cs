using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Templates;

namespace Engine.PostProcessing;

/// <summary>
/// A list of effect settings that a <see cref="PostProcessVolume"/> applies, in order; an effect type may
/// appear more than once. In a bundle, a ".postprocess" asset:
/// <c>{"settings": [{"type": "Bloom", "intensity": 2}, {"type": "Vignette", "enabled": false}]}</c>, where a
/// type is a settings class of this namespace by its short or full name.
/// </summary>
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

    internal static Asset? Load(AssetLoadContext context)
    {
        var root = DataAssetReader.Root(context, "post-processing profile");
        var profile = new PostProcessProfile();
        if (!root.TryGetProperty("settings", out var settings))
        {
            return profile;
        }

        if (settings.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"post-processing profile '{context.Path}': \"settings\" must be an array");
        }

        var i = 0;
        foreach (var entry in settings.EnumerateArray())
        {
            var type = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                ? SettingsType(t.GetString()!)
                : null;
            if (type is null)
            {
                EngineLog.Warning($"{context.Path}: settings entry {i} is left out: it needs the \"type\" of a settings class.");
            }
            else
            {
                var item = (PostProcessEffectSettings)Activator.CreateInstance(type)!;
                DataAssetReader.Apply(item, entry, context, "type");
                profile.AddSettings(item);
            }

            i++;
        }

        return profile;
    }

    private static Type? SettingsType(string name)
    {
        var assembly = typeof(PostProcessEffectSettings).Assembly;
        var ns = typeof(PostProcessEffectSettings).Namespace!;
        var type = assembly.GetType(name.StartsWith(ns + ".", StringComparison.Ordinal) ? name : ns + "." + name, throwOnError: false);
        return type is { IsAbstract: false } && typeof(PostProcessEffectSettings).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null
            ? type
            : null;
    }
}
