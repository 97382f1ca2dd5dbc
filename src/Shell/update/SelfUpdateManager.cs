using System.Globalization;
using Engine;
using Shell.Update;
using Tarn.Lua;

namespace Base;

/// <summary>
/// The self-update: an eighteen-state machine that the scripts start and drive. It reports every state it
/// enters, every progress change and every failure through the scripts' three callbacks; a manual step (and a
/// failed one) waits until the scripts call the step's <see cref="UpdateStep.CallBack"/>. Main thread only,
/// except where the worker pool and the download task's transfer threads say otherwise.
/// </summary>
public sealed partial class SelfUpdateManager : Singleton<SelfUpdateManager>
{
    internal const string FixGameClientKey = "FIX_GAME_CLIENT";
    internal const string FixGameClientTimesKey = "FIX_GAME_CLIENT_TIMES";
    internal const string RestartTimesKey = "GAME_CLIENT_RESTART_TIMES";
    internal const string BugUploadUrlKey = "BUG_UPLOAD_URL";
    internal const string OptionalStateKey = "RESOURCE_OPTIONAL_STATE";

    private static readonly object _threadLock = new();
    private static readonly object _saveThreadLock = new();

    private Action<UpdateStep>? _onShowUpdateStep;
    private Action<UpdateProgress>? _onShowUpdateProgress;
    private Action<int>? _onShowUpdateStepFail;
    private readonly UpdateStep _currentStep = new();
    private readonly UpdateProgress _currentProgress = new();
    private NewResourceDatas? _newResources;
    private string? _sdk;
    private string? _platform;
    private string? _source;
    private string? _channelName;
    private bool _updateInGame;
    private string? _versionUrl;
    private string? _patchUrl;
    private string? _patchUrl2;
    private string? _patchFileUrl;
    private string? _patchFileUrl2;
    private int _targetVersion;
    private string? _targetMd5;
    private uint _resourceCrc;
    private readonly PendingKeys _needUpdateResources = new();
    private Downloader? _currentDownloader;
    private bool _isSaving;
    private TimeSpan _lastSaveTime;
    private readonly List<(string Key, NewResourceData Data)> _finishDatas = [];
    private NewResourceDatas _currentResourclist = new();

    // Entries merged into the journalled catalogue that no save has written yet (a save failed); set by the one
    // running save and cleared by it or by the end of the download, which waits for it.
    private bool _journalBehind;
    private bool _needRestart;
    private bool _needReload;

    /// <summary>The engine's persistent data folder, where the machine keeps its files.</summary>
    internal static string PersistentFolder => Application.PersistentDataPath;

    internal UpdateStep CurrentStep => _currentStep;

    internal UpdateProgress CurrentProgress => _currentProgress;

    internal int TargetVersion => _targetVersion;

    internal string? TargetMd5 => _targetMd5;

    internal bool NeedRestart => _needRestart;

    internal bool NeedReload => _needReload;

    internal IReadOnlyList<string> NeedUpdateResources
    {
        get
        {
            lock (_threadLock)
            {
                return _needUpdateResources.ToList();
            }
        }
    }

    /// <summary>A version text as a number in the invariant culture; -1 when it is not one.</summary>
    public static float GetVersionValue(string? version) => ServerVersionFile.VersionValue(version);

    /// <summary>Begins a pass: a kept new client newer than this one is installed; otherwise the network check.</summary>
    public void Start(Action<UpdateStep> onShowUpdateStep, Action<UpdateProgress>? onShowUpdateProgress, Action<int>? onShowUpdateStepFail)
    {
        ArgumentNullException.ThrowIfNull(onShowUpdateStep);

        // From here on, logged errors no longer switch the client into repair mode.
        LuaManager.Instance.StartUpdate();
        _onShowUpdateStep = onShowUpdateStep;
        _onShowUpdateProgress = onShowUpdateProgress;
        _onShowUpdateStepFail = onShowUpdateStepFail;
        if (ScanKeptClients() is { } version)
        {
            _targetVersion = version;
            ChangeCurrentUpdateState(UpdateState.InstallNewClient, true, null);
            return;
        }

        ChangeCurrentUpdateState(UpdateState.CheckNetWork, true, null);
    }

    public void ChangeCurrentUpdateState(UpdateState state, bool autoexcute, object? arg)
    {
        _currentStep.State = state;
        _currentStep.CallBack = ExcuteCurrentUpdateState;
        _currentStep.showTip = !autoexcute;
        _currentStep.arg = arg;
        _onShowUpdateStep?.Invoke(_currentStep);
        if (autoexcute)
        {
            ExcuteCurrentUpdateState();
        }
    }

    public void ExcuteCurrentUpdateState()
    {
        switch (_currentStep.State)
        {
            case UpdateState.CheckNetWork: CheckNetWork(); break;
            case UpdateState.DownloadGateway: DownloadGateway(); break;
            case UpdateState.SetResourceUrl: SetResourceUrl(); break;
            case UpdateState.ComparServerVersion: ComparServerVersion(); break;
            case UpdateState.DownloadNewVersionTip: DownloadNewVersionTip(); break;
            case UpdateState.CheckLoacalResource: CheckLoacalResource(); break;
            case UpdateState.DownloadResourceList: DownloadResourceList(); break;
            case UpdateState.ComparServerResource: ComparServerResource(); break;
            case UpdateState.DownloadServerResource: DownloadServerResource(); break;
            case UpdateState.OpenNewClientUrl: OpenNewClientUrl(); break;
            case UpdateState.DownloadPatchConfig: DownloadPatchConfig(); break;
            case UpdateState.DownloadNewClientPatch: DownloadNewClientPatch(); break;
            case UpdateState.GenerateNewClient: GenerateNewClient(); break;
            case UpdateState.DownloadNewClient: DownloadNewClient(); break;
            case UpdateState.InstallNewClient: InstallNewClient(); break;
            case UpdateState.RestartClient: RestartClient(); break;
            case UpdateState.ReloadConfigs: ReloadConfigs(); break;
            case UpdateState.UpdateFinish: UpdateFinish(); break;
            default: break;
        }
    }

    /// <summary>Leaves repair mode and forgets the launch count.</summary>
    public static void ClearFixGameClientRecord()
    {
        StoredSettings.SetInt(RestartTimesKey, 0);
        StoredSettings.SetInt(FixGameClientKey, 0);
        StoredSettings.Save();
    }

    public void CheckNetWork()
    {
        if (NetworkHelper.GetNetWorkType() == NetworkHelper.NetworkType.NT_NONE)
        {
            Fail(0);
            return;
        }

        ChangeCurrentUpdateState(UpdateState.DownloadGateway, true, null);
    }

    public void DownloadNewVersionTip()
    {
        if (_targetVersion == -1)
        {
            ChangeCurrentUpdateState(UpdateState.DownloadResourceList, true, null);
        }
        else if (_updateInGame)
        {
            ChangeCurrentUpdateState(UpdateState.DownloadPatchConfig, true, null);
        }
        else
        {
            ChangeCurrentUpdateState(UpdateState.OpenNewClientUrl, false, null);
        }
    }

    public void RestartClient()
    {
        if (StoredSettings.GetInt(FixGameClientKey) == 1)
        {
            var times = StoredSettings.GetInt(FixGameClientTimesKey);
            if (times >= 2)
            {
                StoredSettings.SetInt(FixGameClientTimesKey, 0);
                StoredSettings.SetInt(RestartTimesKey, 0);
                StoredSettings.SetInt(FixGameClientKey, 0);
                StoredSettings.Save();
                NativeFunctions.ShowNativeDialog(
                    HostCallLuaFunctions.CallGetLanguage("COMMON_TIP"),
                    HostCallLuaFunctions.CallGetLanguage("SELFUPDATE_CAN_NOT_FIXCLIENT"),
                    HostCallLuaFunctions.CallGetLanguage("COMMON_OK"),
                    ok =>
                    {
                        if (ok)
                        {
                            NativeFunctions.QuiteGame();
                        }
                    });
                return;
            }

            StoredSettings.SetInt(FixGameClientTimesKey, times + 1);
        }

        ClearFixGameClientRecord();
        if (GameClient.Instance is { } client)
        {
            client.RestartGame();
        }
        else
        {
            Debugger.LogError("SelfUpdateManager: no game client to restart");
        }
    }

    public void ReloadConfigs() => ChangeCurrentUpdateState(UpdateState.UpdateFinish, true, null);

    public void UpdateFinish()
    {
        StoredSettings.SetInt(FixGameClientTimesKey, 0);
        ClearFixGameClientRecord();
        Debugger.Log("self update finish!");
    }

    private void Fail(int code) => _onShowUpdateStepFail?.Invoke(code);

    private void ReportProgress() => _onShowUpdateProgress?.Invoke(_currentProgress);

    /// <summary>The download task's progress argument: its first element, a fraction.</summary>
    private static float ProgressOf(object? arg) =>
        arg is object?[] { Length: > 0 } values && values[0] is { } first ? Convert.ToSingle(first, CultureInfo.InvariantCulture) : 0f;

    private static string FolderFile(string name) => PersistentFolder.TrimEnd('/') + "/" + name;

    private static bool IsMd5(string? text) =>
        text is { Length: 32 } && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F'));

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>Back to a new process's machine; part of the reset of process state.</summary>
    internal static void ResetForTests()
    {
        if (Singleton<SelfUpdateManager>.Peek() is { } manager)
        {
            manager.StopNetworkWatch();
            manager._currentDownloader?.Dispose();
        }

        ResetInstance();
    }
}
