using Engine;

namespace Shell.Resources;

/// <summary>
/// Weak references to what was taken from bundles: the assets per bundle key, and the root objects of scenes
/// per scene-bundle key. Main thread only.
/// </summary>
internal sealed class ReferenceTracker
{
    private readonly ReferenceRecord _resources = new();
    private readonly ReferenceRecord _instances = new();

    public void AddResource(string? key, object? obj) => _resources.Add(key, obj);

    public void AddResources(string? key, ReadOnlySpan<object?> objs) => _resources.AddAll(key, objs);

    public void AddInstance(string? key, object? obj) => _instances.Add(key, obj);

    /// <summary>The live, not destroyed engine objects taken from the bundle of <paramref name="key"/> that <paramref name="keep"/> accepts; null when the key has no list.</summary>
    public EngineObject[]? Live(string key, Func<EngineObject, bool> keep) =>
        _resources.Live<EngineObject>(key, o => o.IsAlive && keep(o)) is { } found ? [.. found] : null;

    /// <summary>Whether anything recorded under <paramref name="key"/> is still alive; lists with nothing alive are dropped.</summary>
    public bool IsReferenced(string key) => _resources.AnyAlive(key) || _instances.AnyAlive(key);

    /// <summary>How many references (dead ones not yet dropped included) are recorded under <paramref name="key"/>: assets, scene objects.</summary>
    public (int Assets, int Instances) Count(string key) => (_resources.Count(key), _instances.Count(key));
}
