using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Base;
using Engine;
using Engine.Core;
using Engine.Zip;
using Platform.Scripting;
using Shell.Resources;
using Shell.Scripting;
using Tarn.Lua;

/// <summary>
/// The script host: owns the virtual machine, the opened script package and the opened data package,
/// runs the main module, binds <see cref="HostCallLuaFunctions"/>, starts and ends the game script, serves
/// data and descriptor files, and turns the first error logged in the start-up window into a repair
/// restart. Main thread only, except <see cref="OnErrorLog"/>. A release, a new start or a restart that a
/// script asks for while it runs waits for the end of the frame: the call still has to return into its machine.
/// </summary>
public sealed class LuaManager : Singleton<LuaManager>, IDisposable
{
    public const string ScriptPackagePath = "Install/Unpackage/Lua.bin";
    public const string DataPackagePath = "Install/Unpackage/Data.bin";
    public const string LaunchObjectName = "Launch";
    public const string LaunchSceneName = "Launch";

    /// <summary>Repair restarts the host starts in one process before it stops and says why.</summary>
    public const int MaxRepairRestartsPerProcess = 1;

    private const string NotFoundFormat = "file: {0} not find!";

    private static int s_repairRestarts;

    private readonly Dictionary<string, long> _zipEntrys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _dataEntrys = new(StringComparer.Ordinal);
    private readonly List<Action> _afterCall = [];
    private LuaManagerRoutineHost? _afterCallHost;
    private Routine? _afterCallRun;
    private ScriptVm? _luaenv;
    private ZipArchiveReader? _zipFile;
    private ZipArchiveReader? _dataFile;
    private int _isLuaStarting;
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Restarts the game client when one exists and says so; the game client sets it while it lives.
    /// Null, or false from it, means there is no game client.
    /// </summary>
    public static Func<bool>? RestartGameClient { get; set; }

    /// <summary>Repair restarts started in this process.</summary>
    public static int RepairRestarts => Volatile.Read(ref s_repairRestarts);

    /// <summary>The virtual machine, or null: set by a successful <see cref="Init"/>, emptied by a failed one and by <see cref="Release"/>.</summary>
    public ScriptVm? luaenv => _luaenv;

    /// <summary>True while the start-up window is open.</summary>
    public bool IsLuaStarting => Volatile.Read(ref _isLuaStarting) != 0;

    /// <summary>
    /// True while a call into the machine runs (a script called the host, which is asking): the machine
    /// cannot be released or replaced until that call has returned.
    /// </summary>
    internal bool IsInCall => _luaenv is { IsDisposed: false, CallDepth: > 0 };

    /// <summary>The builtin "pbc" module of the current machine, for registering descriptor sets from C#.</summary>
    public PbcModule? Pbc { get; private set; }

    /// <summary>Builds the machine over the script package and runs the main module, given quoted ("'Lua.Main'").</summary>
    public bool Init(string luamain)
    {
        ArgumentNullException.ThrowIfNull(luamain);
        if (DeferDuringCall(() => Init(luamain)))
        {
            Debugger.Log("LuaManager Init asked for during a call into the scripts: the machine is rebuilt at the end of the frame", true);
            return false;
        }

        Volatile.Write(ref _isLuaStarting, 0);
        _mainThreadId = Environment.CurrentManagedThreadId;
        var watch = Stopwatch.StartNew();
        if (_luaenv is not null)
        {
            // A machine left running would be lost with its references: end it first.
            Release();
        }

        CloseScriptPackage();
        try
        {
            var stored = ResourceLoader.LoadUnpackageResBuffer(ScriptPackagePath)
                ?? throw new FileNotFoundException("the script package cannot be read", ScriptPackagePath);
            OpenPackage(stored, out _zipFile, _zipEntrys);

            var machine = Shell.Core.LaunchPreparation.TakeMachine() ?? PreparedMachine.Build();
            _luaenv = machine.Vm;
            Pbc = machine.Pbc;
            _luaenv.SetModuleSource(ModuleSource);
            _luaenv.DoString("require " + luamain, "chunk");
            HostCallLuaFunctions.Init(_luaenv);
        }
        catch (Exception e)
        {
            DisposeMachine();
            Debugger.LogError("LuaManager Init fail! Use time : " + Milliseconds(watch) + " ms");
            Debugger.LogException(e);
            StoredSettings.SetInt(GameLaunch.FixGameClientKey, 1);
            StoredSettings.Save();
            return false;
        }

        Debugger.Log("LuaManager Init success! Use time : " + Milliseconds(watch) + " ms", true);
        return true;
    }

    /// <summary>Opens the start-up window and calls "StartLuaGame"; a script error or a missing function is thrown to the caller.</summary>
    public void Start()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Volatile.Write(ref _isLuaStarting, 1);
        var vm = _luaenv ?? throw new InvalidOperationException("LuaManager.Start: the script host has no virtual machine");
        using var start = vm.GetFunction("StartLuaGame")
            ?? throw new InvalidOperationException("LuaManager.Start: the scripts define no function StartLuaGame");
        start.Call();
    }

    /// <summary>Calls "EndGame", closes both packages and disposes the machine; nothing at all without a machine.</summary>
    public void Release()
    {
        var vm = _luaenv;
        if (vm is null)
        {
            return;
        }

        // Only the machine asked for: one built anew before the end of the frame stays.
        if (DeferDuringCall(() =>
        {
            if (ReferenceEquals(_luaenv, vm))
            {
                Release();
            }
        }))
        {
            Debugger.Log("LuaManager Release asked for during a call into the scripts: the machine is released at the end of the frame", true);
            return;
        }

        try
        {
            using var endGame = vm.GetFunction("EndGame");
            endGame?.Call();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }

        CloseScriptPackage();
        CloseDataPackage();
        DisposeMachine();
    }

    /// <summary>Releases the script host as <see cref="Release"/> does.</summary>
    void IDisposable.Dispose() => Release();

    /// <summary>The module loader: module "a.b.c" is the entry "a/b/c.lua", looked up lowercased.</summary>
    public byte[]? LuaLoader(ref string filepath)
    {
        var name = EntryName(filepath);
        if (!_zipEntrys.TryGetValue(name.ToLowerInvariant(), out var index) || _zipFile is null)
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, NotFoundFormat, name));
            return null;
        }

        return _zipFile.ReadAllBytes((int)index);
    }

    /// <summary>A descriptor file of the script package, by its path (lowercased, nothing else changed).</summary>
    public byte[]? LoadPbFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_zipEntrys.TryGetValue(path.ToLowerInvariant(), out var index) || _zipFile is null)
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, NotFoundFormat, path));
            return null;
        }

        return _zipFile.ReadAllBytes((int)index);
    }

    /// <summary>Opens (or reopens) the data package; a missing or damaged package is thrown to the caller, with none left open.</summary>
    public void LoadConfigBinFile()
    {
        CloseDataPackage();
        var stored = ResourceLoader.LoadUnpackageResBuffer(DataPackagePath)
            ?? throw new FileNotFoundException("the data package cannot be read", DataPackagePath);
        OpenPackage(stored, out _dataFile, _dataEntrys);
    }

    /// <summary>The data file "Data/" + name + ".bytes", or null (with a warning).</summary>
    public byte[]? LoadConfigFile(string filename) => ReadData(DataFileName(filename));

    /// <summary>The current language's variant of a data file when the package has one, else the plain file.</summary>
    public byte[]? LoadLanguageConfigFile(string filename)
    {
        var name = DataFileName(filename);
        var language = ResourceManager.Language;
        if (!string.IsNullOrEmpty(language))
        {
            var variant = "Data/Language_" + language + "/" + filename + ".bytes";
            if (_dataEntrys.ContainsKey(variant.ToLowerInvariant()))
            {
                name = variant;
            }
        }

        return ReadData(name);
    }

    /// <summary>Closes the start-up window (the self-update has begun).</summary>
    public void StartUpdate() => Volatile.Write(ref _isLuaStarting, 0);

    /// <summary>
    /// The logging facility's error callback, on whichever thread logged. Only the first error of a start-up
    /// window acts; what it does touches the engine, so it runs on the main thread (at once when called
    /// there, else at the next frame).
    /// </summary>
    public void OnErrorLog()
    {
        if (Interlocked.Exchange(ref _isLuaStarting, 0) == 0)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            RepairAfterError();
        }
        else
        {
            MainThreadQueue.Post(RepairAfterError);
        }
    }

    /// <summary>The repair restart of the launch: a frame later, the launch object goes off and on again.</summary>
    public IEnumerator RestartGameLaunch(SceneObject launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        yield return null;
        launch.SetActive(false);
        Release();
        ResourceManager.Instance.ClearLoadedAssetBundles();
        ResourceManager.UnloadUnusedAssets();
        launch.SetActive(true);
    }

    /// <summary>
    /// While a call into the machine runs, keeps <paramref name="work"/> for the end of the frame, when that
    /// call has returned, and says true; else says false and the caller goes on at once. Work kept in one frame
    /// runs in the order it was asked for.
    /// </summary>
    internal bool DeferDuringCall(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!IsInCall)
        {
            return false;
        }

        _afterCall.Add(work);
        if (_afterCallRun is not { IsRunning: true })
        {
            _afterCallRun = AfterCallHost().StartRoutine(RunAfterCall());
        }

        return true;
    }

    /// <summary>Module "a.b.c" → "a/b/c.lua": every dot becomes a "/".</summary>
    internal static string EntryName(string moduleName) => moduleName.Replace('.', '/') + ".lua";

    /// <summary>Back to a new process's state; for tests.</summary>
    internal static void ResetForTests()
    {
        var host = Instance;
        host.DisposeMachine();
        host.CloseScriptPackage();
        host.CloseDataPackage();
        ResetInstance();
        s_repairRestarts = 0;
        RestartGameClient = null;
        HostCallLuaFunctions.Clear();
    }

    private LuaManagerRoutineHost AfterCallHost()
    {
        if (_afterCallHost is not { IsAlive: true, IsActiveAndEnabled: true })
        {
            // Kept across scene loads: the work it runs is often the scene load of a restart.
            var holder = new SceneObject(nameof(LuaManager));
            EngineObject.DontDestroyOnLoad(holder);
            _afterCallHost = holder.AddComponent<LuaManagerRoutineHost>();
        }

        return _afterCallHost;
    }

    private IEnumerator RunAfterCall()
    {
        do
        {
            yield return new WaitForEndOfFrame();
        }
        while (IsInCall);

        while (_afterCall.Count > 0)
        {
            var work = _afterCall[0];
            _afterCall.RemoveAt(0);
            try
            {
                work();
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }
        }
    }

    private ScriptChunk? ModuleSource(string moduleName)
    {
        var name = moduleName;
        var bytes = LuaLoader(ref name);
        return bytes is null ? null : new ScriptChunk(bytes, EntryName(moduleName));
    }

    private void RepairAfterError()
    {
        try
        {
            StoredSettings.SetInt(GameLaunch.RestartTimesKey, 0);
            StoredSettings.SetInt(GameLaunch.FixGameClientKey, 1);
            StoredSettings.Save();
            if (s_repairRestarts >= MaxRepairRestartsPerProcess)
            {
                Debugger.LogWarning(
                    "LuaManager: no repair restart: the client was already restarted for repair in this process, "
                    + "and the error came back; the repair flag stays set for the next start");
                return;
            }

            Interlocked.Increment(ref s_repairRestarts);
            var launch = SceneObject.Find(LaunchObjectName);
            var component = launch?.GetComponent<GameLaunch>();
            if (launch is not null && component is { IsActiveAndEnabled: true })
            {
                component.StartRoutine(RestartGameLaunch(launch));
                return;
            }

            // Both ways load the launch scene, which may end the machine a script is running on.
            if (!DeferDuringCall(RestartWithoutLaunch))
            {
                RestartWithoutLaunch();
            }
        }
        catch (Exception e)
        {
            // The window is closed now, so this does not come back here.
            Debugger.LogException(e);
        }
    }

    private static void RestartWithoutLaunch()
    {
        if (RestartGameClient?.Invoke() == true)
        {
            return;
        }

        ResourceManager.Instance.ClearLoadedAssetBundles();
        SceneLoader.LoadScene(LaunchSceneName);
        ResourceManager.UnloadUnusedAssets();
    }

    private byte[]? ReadData(string name)
    {
        if (!_dataEntrys.TryGetValue(name.ToLowerInvariant(), out var index) || _dataFile is null)
        {
            Debugger.LogWarning(string.Format(CultureInfo.InvariantCulture, NotFoundFormat, name));
            return null;
        }

        return _dataFile.ReadAllBytes((int)index);
    }

    private static string DataFileName(string filename) => "Data/" + filename + ".bytes";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The package is its reader, which the caller keeps and disposes.")]
    private static void OpenPackage(byte[] stored, out ZipArchiveReader? reader, Dictionary<string, long> entries)
    {
        var package = ContentPackage.Open(stored, Rc4.key);
        reader = package.Reader;
        foreach (var (name, index) in package.Entries)
        {
            entries[name] = index;
        }
    }

    private void CloseScriptPackage()
    {
        _zipFile?.Dispose();
        _zipFile = null;
        _zipEntrys.Clear();
    }

    private void CloseDataPackage()
    {
        _dataFile?.Dispose();
        _dataFile = null;
        _dataEntrys.Clear();
    }

    private void DisposeMachine()
    {
        HostCallLuaFunctions.Clear();
        Pbc = null;
        var vm = _luaenv;
        _luaenv = null;
        vm?.Dispose();
    }

    private static string Milliseconds(Stopwatch watch) =>
        watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture);
}
