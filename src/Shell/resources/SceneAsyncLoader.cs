using System.Collections;
using Engine;
using Shell.Resources;

namespace Base;

/// <summary>
/// One asynchronous scene load: the scene's bundle opened frame by frame (one such load at a time), then the
/// engine's load. Progress is weighted 0.3 for the bundle and 0.7 for the scene and never goes back. The
/// scene's root objects are recorded as references of its bundle as soon as the scene has loaded, and the
/// bundle is kept from unloading until then.
/// </summary>
public class SceneAsyncLoader : IDisposable
{
    private const float BundleShare = 0.3f;

    /// <summary>Some asynchronous scene load is opening its bundle.</summary>
    private static bool sIsLoading;

    private readonly string _sceneName;
    private readonly bool _additive;
    private AssertBundleAsyncLoader? _assetLoader;
    private AsyncOperation? _async;
    private string? _assetKey;
    private string? _pinnedKey;
    private float _lastShowProgress;
    private bool _refused;

    public SceneAsyncLoader(string name, bool additive)
    {
        ArgumentNullException.ThrowIfNull(name);
        _sceneName = name;
        _additive = additive;
        ResourceRoutines.Start(LoadScene());
    }

    internal static bool IsLoadingBundle => sIsLoading;

    /// <summary>0..1, never less than before.</summary>
    public float Progress
    {
        get
        {
            var scene = _refused ? 1f : _async?.Progress ?? 0f;
            var p = _assetLoader is not null ? BundleShare * _assetLoader.progress + (_async is not null || _refused ? (1f - BundleShare) * scene : 0f) : scene;
            _lastShowProgress = Math.Max(_lastShowProgress, p);
            return _lastShowProgress;
        }
    }

    /// <summary>True once the engine's scene load is done, or once the engine refused to start it (no such scene).</summary>
    public bool IsDone
    {
        get
        {
            if (_refused)
            {
                return true;
            }

            if (_async is not { IsDone: true })
            {
                return false;
            }

            RecordRoots(_async as SceneLoadOperation);
            return true;
        }
    }

    /// <summary>Drops the bundle record and the scene operation; unloads nothing.</summary>
    public virtual void Dispose()
    {
        _assetLoader = null;
        _async = null;
        GC.SuppressFinalize(this);
    }

    private IEnumerator LoadScene()
    {
        while (sIsLoading)
        {
            yield return null;
        }

        sIsLoading = true;
        var manager = ResourceManager.Instance;
        try
        {
            _assetKey = manager.GetResourceKey(_sceneName + ResourceManager.SceneSuffix);
            if (!string.IsNullOrEmpty(_assetKey))
            {
                _pinnedKey = _assetKey;
                manager.Pin(_pinnedKey);
                // Held locally: Dispose may drop the field while the bundle opens.
                var record = _assetLoader = new AssertBundleAsyncLoader();
                yield return manager.LoadAssetBundleAsync(_assetKey, record);
                record.progress = 1f;
            }

            yield return null;
            var operation = SceneManager.Current.LoadSceneAsync(_sceneName, _additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            _async = operation;
            if (operation is not null)
            {
                operation.Completed += _ => RecordRoots(operation);
            }
            else
            {
                // The engine has no such scene: the load is over, and a caller polling for it must not wait forever.
                _refused = true;
                ReleasePin();
            }
        }
        finally
        {
            sIsLoading = false;
            if (_async is null)
            {
                ReleasePin();
            }
        }
    }

    /// <summary>Once: the loaded scene's roots become references of its bundle, which then no longer needs the pin.</summary>
    private void RecordRoots(SceneLoadOperation? operation)
    {
        var key = _assetKey;
        if (string.IsNullOrEmpty(key))
        {
            ReleasePin();
            return;
        }

        _assetKey = null;
        if (operation is { Scene: { IsLoaded: true } scene })
        {
            var manager = ResourceManager.Instance;
            foreach (var root in scene.GetRootObjects())
            {
                manager.AddInstanceReference(key, root);
            }
        }

        ReleasePin();
    }

    private void ReleasePin()
    {
        if (_pinnedKey is not null)
        {
            ResourceManager.Instance.Unpin(_pinnedKey);
            _pinnedKey = null;
        }
    }

    internal static void ResetForTests() => sIsLoading = false;
}
