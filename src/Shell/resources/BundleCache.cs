using System.Diagnostics.CodeAnalysis;
using Engine.Assets;

namespace Shell.Resources;

/// <summary>
/// The open bundles by key, the keys that loads in flight hold, and the asynchronous opens under way. Main thread only.
/// </summary>
internal sealed class BundleCache
{
    private readonly Dictionary<string, AssetBundle> _loaded = new(StringComparer.Ordinal);

    /// <summary>Keys that a load in flight needs: never unloaded until that load has ended.</summary>
    private readonly Dictionary<string, int> _inFlight = new(StringComparer.Ordinal);

    /// <summary>
    /// The asynchronous opens under way, by key. Every other load of such a key shares the open: the engine
    /// opens a bundle only once, and a second open of the same bundle is an engine error.
    /// </summary>
    private readonly Dictionary<string, AssetBundleCreateRequest> _opening = new(StringComparer.Ordinal);

    /// <summary>The keys of the bundles recorded now.</summary>
    public IReadOnlyCollection<string> Keys => _loaded.Keys;

    /// <summary>Records a bundle under its key, replacing a previous one.</summary>
    public void Add(string key, AssetBundle bundle) => _loaded[key] = bundle;

    /// <summary>The recorded, still open bundle of <paramref name="key"/>.</summary>
    public bool TryGetLoaded(string key, [NotNullWhen(true)] out AssetBundle? bundle) =>
        _loaded.TryGetValue(key, out bundle) && bundle.IsLoaded;

    /// <summary>Keeps <paramref name="key"/> from being unloaded until <see cref="Unpin"/>; counted.</summary>
    public void Pin(string key) => _inFlight[key] = _inFlight.TryGetValue(key, out var count) ? count + 1 : 1;

    public void Unpin(string key)
    {
        if (_inFlight.TryGetValue(key, out var count))
        {
            if (count <= 1)
            {
                _inFlight.Remove(key);
            }
            else
            {
                _inFlight[key] = count - 1;
            }
        }
    }

    public bool IsPinned(string key) => _inFlight.ContainsKey(key);

    public bool TryGetOpening(string key, [NotNullWhen(true)] out AssetBundleCreateRequest? request) => _opening.TryGetValue(key, out request);

    /// <summary>Lists <paramref name="request"/> under its key until <see cref="EndOpening"/> of the same request.</summary>
    public void BeginOpening(string key, AssetBundleCreateRequest request) => _opening[key] = request;

    public void EndOpening(string key, AssetBundleCreateRequest request)
    {
        if (_opening.TryGetValue(key, out var listed) && ReferenceEquals(listed, request))
        {
            _opening.Remove(key);
        }
    }

    /// <summary>Unloads, keeping the objects taken from them, and forgets every bundle no load in flight needs.</summary>
    public void UnloadAllUnpinned() => Unload((key, _) => !IsPinned(key));

    /// <summary>
    /// Unloads, keeping their objects, and forgets the bundles that no load in flight needs and that
    /// <paramref name="inUse"/> does not keep; a record whose bundle is gone is forgotten at once.
    /// </summary>
    public void UnloadUnused(Func<string, bool> inUse) => Unload((key, bundle) => !bundle.IsLoaded || !(IsPinned(key) || inUse(key)));

    private void Unload(Func<string, AssetBundle, bool> selected)
    {
        var chosen = new List<string>();
        foreach (var (key, bundle) in _loaded)
        {
            if (selected(key, bundle))
            {
                chosen.Add(key);
            }
        }

        foreach (var key in chosen)
        {
            var bundle = _loaded[key];
            if (bundle.IsLoaded)
            {
                bundle.Unload(false);
            }

            _loaded.Remove(key);
        }
    }
}
