using Engine.Core;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// The loaded scenes of a loop, loads (single or additive, synchronous or over frames) and unloads.
/// Scene sources are pluggable: scenes registered in code come first, then the scenes of open asset
/// bundles, then the added providers.
/// A synchronous load completes before it returns, so the scene and its roots can be asked for at once.
/// </summary>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds objects kept across loads.</summary>
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly List<Scene> _loaded = [];
    private readonly List<ISceneProvider> _providers = [];
    private readonly List<SceneLoadOperation> _loads = [];
    private readonly List<SceneUnloadOperation> _unloads = [];
    private readonly Scene _kept = new(KeptSceneName) { IsLoaded = true };
    private Scene? _buildTarget;
    private Scene _active;

    internal SceneManager()
    {
        _providers.Add(Code);
        _providers.Add(Bundles);
        _active = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(_active);
    }

    /// <summary>The scene manager of the running loop.</summary>
    public static SceneManager Current => EngineLoop.RequireCurrent().Scenes;

    /// <summary>Scenes registered in code.</summary>
    public CodeSceneProvider Code { get; } = new();

    /// <summary>Scenes held by open asset bundles, asked after the scenes registered in code.</summary>
    public Assets.AssetBundleSceneProvider Bundles { get; } = new();

    /// <summary>The scene that new objects go to.</summary>
    public Scene ActiveScene => _active;

    /// <summary>The scene of the objects kept across loads (not counted among the loaded scenes).</summary>
    public Scene KeptScene => _kept;

    public int SceneCount => _loaded.Count;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>(previous, new).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene GetSceneAt(int index) => _loaded[index];

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Registers a scene built in code.</summary>
    public void Register(string name, Action<Scene> build) => Code.Register(name, build);

    /// <summary>Adds a scene source, asked after the ones added before it.</summary>
    public void AddProvider(ISceneProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _providers.Add(provider);
    }

    public bool RemoveProvider(ISceneProvider provider) => provider != Code && _providers.Remove(provider);

    public bool CanLoad(string name) => FindProvider(name) is not null;

    /// <summary>Loads a scene now. Null (and an error in the log) when no source has it.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var provider = FindProvider(name);
        if (provider is null)
        {
            EngineLog.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return null;
        }

        var scene = new Scene(name);
        Activate(scene, mode, provider);
        return scene;
    }

    /// <summary>
    /// Loads a scene over the next frames. Null (and an error in the log) when no source has it.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindProvider(name) is null)
        {
            EngineLog.Error($"Scene '{name}' cannot be loaded: no scene of that name is registered.");
            return null;
        }

        var op = new SceneLoadOperation(new Scene(name), mode);
        _loads.Add(op);
        return op;
    }

    /// <summary>Creates an empty scene beside the loaded ones.</summary>
    public Scene CreateScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new Scene(name) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            return false;
        }

        SetActive(scene);
        return true;
    }

    /// <summary>
    /// Unloads a loaded scene over the next frame, or cancels a pending load of it. Null when there is
    /// no such scene, or when it is the only loaded scene.
    /// </summary>
    public SceneUnloadOperation? UnloadSceneAsync(string name)
    {
        var pending = _loads.FirstOrDefault(o => o.Scene.Name == name);
        var scene = GetSceneByName(name) ?? pending?.Scene;
        return scene is null ? null : UnloadSceneAsync(scene);
    }

    public SceneUnloadOperation? UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var pending = _loads.FirstOrDefault(o => o.Scene == scene);
        if (pending is not null)
        {
            _loads.Remove(pending);
            pending.Cancel();
            var cancelled = new SceneUnloadOperation(scene);
            _unloads.Add(cancelled);
            return cancelled;
        }

        if (!_loaded.Contains(scene))
        {
            return null;
        }

        if (_loaded.Count(s => !_unloads.Any(u => u.Scene == s)) <= 1)
        {
            EngineLog.Warning($"Scene '{scene.Name}' is the only loaded scene and cannot be unloaded.");
            return null;
        }

        var op = new SceneUnloadOperation(scene);
        _unloads.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene now; false when it is not loaded or is the only one.</summary>
    public bool UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!_loaded.Contains(scene) || _loaded.Count <= 1)
        {
            return false;
        }

        Unload(scene);
        return true;
    }

    /// <summary>Moves a root object (and its children) to another loaded scene.</summary>
    public void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        var root = obj.Transform.Root.SceneObject;
        var from = root.RootScene;
        if (from == scene)
        {
            return;
        }

        from?.RemoveRoot(root);
        scene.AddRoot(root);
    }

    internal void KeepAcrossLoads(SceneObject obj) => MoveObjectToScene(obj, _kept);

    /// <summary>The loaded scenes and the kept scene.</summary>
    internal IEnumerable<Scene> AllLoadedScenes()
    {
        foreach (var s in _loaded.ToArray())
        {
            yield return s;
        }

        yield return _kept;
    }

    internal void AddNewRoot(SceneObject obj) => (_buildTarget ?? _active).AddRoot(obj);

    /// <summary>Once a frame: unloads run, the first pending load advances or activates.</summary>
    internal void StepOperations()
    {
        foreach (var op in _unloads.ToArray())
        {
            _unloads.Remove(op);
            if (_loaded.Contains(op.Scene))
            {
                Unload(op.Scene);
            }

            op.Finish();
        }

        if (_loads.Count == 0)
        {
            return;
        }

        var load = _loads[0];
        if (!load.IsReadyToActivate)
        {
            load.Advance();
            return;
        }

        if (!load.AllowSceneActivation)
        {
            return;
        }

        _loads.RemoveAt(0);
        var provider = FindProvider(load.Scene.Name);
        if (provider is null)
        {
            EngineLog.Error($"Scene '{load.Scene.Name}' is no longer registered; the load is cancelled.");
            load.Cancel();
            return;
        }

        Activate(load.Scene, load.Mode, provider);
        load.Finish();
    }

    /// <summary>Destroys every object of every scene (the loop's shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in AllLoadedScenes().ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                Lifecycle.DestroyObject(root);
            }
        }
    }

    private ISceneProvider? FindProvider(string name)
    {
        foreach (var p in _providers)
        {
            try
            {
                if (p.HasScene(name))
                {
                    return p;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        return null;
    }

    private void Activate(Scene scene, LoadSceneMode mode, ISceneProvider provider)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray())
            {
                Unload(old);
            }
        }

        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _loaded.Count == 1)
        {
            SetActive(scene);
        }

        var previousTarget = _buildTarget;
        _buildTarget = scene;
        try
        {
            provider.BuildScene(scene.Name, scene);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        finally
        {
            _buildTarget = previousTarget;
        }

        scene.IsLoaded = true;
        Raise(() => SceneLoaded?.Invoke(scene, mode));
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            Lifecycle.DestroyObject(root);
        }

        scene.Roots.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene && _loaded.Count > 0)
        {
            SetActive(_loaded[0]);
        }

        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    private void SetActive(Scene scene)
    {
        if (_active == scene)
        {
            return;
        }

        var previous = _active;
        _active = scene;
        Raise(() => ActiveSceneChanged?.Invoke(previous, scene));
    }

    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
