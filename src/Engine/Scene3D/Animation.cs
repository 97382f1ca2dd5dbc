namespace Engine;

/// <summary>
/// The animation clips of an object, by name, and the one it plays by default. A clip added under a name
/// that is taken replaces the one there.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<(string Name, AnimationClip Clip)> _clips = [];

    private Animation()
    {
    }

    /// <summary>The clip played by default; setting one that is not held yet adds it under its own name.</summary>
    public AnimationClip? Clip
    {
        get;
        set
        {
            field = value;
            if (value is not null && IndexOf(value.Name) < 0)
            {
                AddClip(value, value.Name);
            }
        }
    }

    /// <summary>Whether the default clip starts with the object.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The held clips in the order they were added; setting replaces them all, each under its own name.</summary>
    public AnimationClip[] Clips
    {
        get => [.. _clips.Select(c => c.Clip)];
        set
        {
            _clips.Clear();
            foreach (var clip in value ?? [])
            {
                if (clip is not null)
                {
                    AddClip(clip, clip.Name);
                }
            }
        }
    }

    public int ClipCount => _clips.Count;

    /// <summary>Holds <paramref name="clip"/> under <paramref name="name"/>, replacing a clip of that name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(name);
        if (i >= 0)
        {
            _clips[i] = (name, clip);
        }
        else
        {
            _clips.Add((name, clip));
        }
    }

    /// <summary>The clip held under the name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        var i = IndexOf(name);
        return i >= 0 ? _clips[i].Clip : null;
    }

    /// <summary>Drops the clip held under the name; true when there was one.</summary>
    public bool RemoveClip(string name)
    {
        var i = IndexOf(name);
        if (i < 0)
        {
            return false;
        }

        _clips.RemoveAt(i);
        return true;
    }

    private int IndexOf(string? name) => name is null ? -1 : _clips.FindIndex(c => string.Equals(c.Name, name, StringComparison.Ordinal));
}
