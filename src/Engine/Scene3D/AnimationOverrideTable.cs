using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Templates;

namespace Engine;

/// <summary>
/// An animation set's original clips and, for any of them, a clip that replaces it, looked up by the
/// original clip's name. A name that no original clip has replaces nothing. In a bundle, an ".overrides"
/// asset: <c>{"originalClips": ["a/idle.anim", "a/walk.anim"], "overrides": {"walk": "a/dance.anim"}}</c>.
/// </summary>
public sealed class AnimationOverrideTable : Asset
{
    private readonly List<AnimationClip> _originals = [];
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimationOverrideTable(IEnumerable<AnimationClip>? originals = null, string name = "")
    {
        Name = name;
        OriginalClips = [.. originals ?? []];
    }

    /// <summary>The clips that can be replaced; setting them drops the replacements of names no longer there.</summary>
    public AnimationClip[] OriginalClips
    {
        get => [.. _originals];
        set
        {
            _originals.Clear();
            _originals.AddRange((value ?? []).Where(c => c is not null));
            foreach (var name in _overrides.Keys.Where(n => Original(n) is null).ToList())
            {
                _overrides.Remove(name);
            }
        }
    }

    /// <summary>How many original clips are replaced.</summary>
    public int OverrideCount => _overrides.Count;

    /// <summary>The clip that replaces the original clip of that name, or null; setting null restores the original.</summary>
    public AnimationClip? this[string name]
    {
        get => name is not null && _overrides.TryGetValue(name, out var clip) ? clip : null;
        set => SetOverride(name, value);
    }

    /// <summary>Makes <paramref name="clip"/> replace the original clip of that name; false when there is none.</summary>
    public bool SetOverride(string name, AnimationClip? clip)
    {
        if (name is null || Original(name) is null)
        {
            return false;
        }

        if (clip is null)
        {
            _overrides.Remove(name);
        }
        else
        {
            _overrides[name] = clip;
        }

        return true;
    }

    /// <summary>The clip that plays for the original clip of that name: its replacement, else itself; null for an unknown name.</summary>
    public AnimationClip? Resolve(string name) => this[name] ?? Original(name);

    private AnimationClip? Original(string name) => _originals.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    internal static Asset? Load(AssetLoadContext context)
    {
        var root = DataAssetReader.Root(context, "animation override table");
        var table = new AnimationOverrideTable();
        DataAssetReader.Apply(table, root, context, "overrides");
        if (!root.TryGetProperty("overrides", out var overrides))
        {
            return table;
        }

        if (overrides.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"animation override table '{context.Path}': \"overrides\" must map clip names to clip paths");
        }

        var values = DataAssetReader.Context(context);
        foreach (var entry in overrides.EnumerateObject())
        {
            try
            {
                var clip = (AnimationClip?)TemplateValues.Convert(entry.Value, typeof(AnimationClip), values);
                if (!table.SetOverride(entry.Name, clip))
                {
                    EngineLog.Warning($"{context.Path}: no original clip '{entry.Name}' to replace.");
                }
            }
            catch (FormatException ex)
            {
                EngineLog.Warning($"{context.Path}: the replacement of '{entry.Name}' is left out: {ex.Message}");
            }
        }

        return table;
    }
}
