using System.Collections;
using System.Globalization;
using Base;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Shell.Core;
using Tarn.Lua;

/// <summary>
/// The launch scene's component that starts the client. Each time it is enabled it runs
/// <see cref="StartGame"/>: the launch picture, the process's one-time set-up, up to five tries to start
/// the resource manager and the script host, the restart guard, and the hand-over to the scripts.
/// </summary>
public sealed class GameLaunch : Behaviour
{
    public const string FixGameClientKey = "FIX_GAME_CLIENT";
    public const string FixGameClientTimesKey = "FIX_GAME_CLIENT_TIMES";
    public const string RestartTimesKey = "GAME_CLIENT_RESTART_TIMES";
    public const string LastStartTimeKey = "GAME_CLIENT_LAST_START_TIME";
    public const string BugUploadUrlKey = "BUG_UPLOAD_URL";

    public const string MainModule = "'Lua.Main'";
    public const int InitTries = 5;
    public const string LaunchImageName = "LaunchImg.png";
    public const string RawImageName = "RawImage";
    public const string NativeReceiverName = Platform.Native.NativeMessenger.DefaultReceiverName;

    public const string FailTitle = "提示";
    public const string FailMessage = "游戏运行不起来，程序出来背锅啦！！！";
    public const string FailButton = "确认";

    private const string ErrorLogName = "error.txt";
    private const string LogName = "log.txt";
    private const string TempLogName = "temp.txt";

    private static bool _hasInit;

    private GameLaunch()
    {
    }

    /// <summary>Whether the one-time set-up of this process has run.</summary>
    public static bool HasInit => _hasInit;

    /// <summary>The resource manager's start; tests replace it.</summary>
    internal static Func<bool> InitResourceManager { get; set; } = () => ResourceManager.Instance.Init();

    /// <summary>The local time, from the process's time source.</summary>
    internal static DateTime Now => TimeSource.LocalNow;

    /// <summary>The writable data folder: the log files, the upload's working copy and the optional launch picture.</summary>
    public static string DataFolder => Application.PersistentDataPath;

    /// <summary>Sets the repair flag and quits, so that the next start repairs the installation.</summary>
    public void OnClickRepair()
    {
        StoredSettings.SetInt(FixGameClientKey, 1);
        StoredSettings.Save();
        NativeFunctions.QuiteGame();
    }

    /// <summary>The start-up, across frames.</summary>
    public IEnumerator StartGame()
    {
        ShowLaunchImage();
        Application.SleepTimeout = SleepTimeout.NeverSleep;
        Time.TargetFrameRate = 30;
        yield return null;

        if (!_hasInit)
        {
            var receiver = new SceneObject(NativeReceiverName);
            receiver.AddComponent<NativeInterfaceHelper>();
            DontDestroyOnLoad(receiver);
            NativeInterfaceHelper.NativeCallbackHook ??= HostCallLuaFunctions.CallNativeCallback;
            CheackErrorLog();
            Debugger.Init(DataFolder, LuaManager.Instance.OnErrorLog);

            // The desktop build has no in-game log viewer: there is none to keep as the viewer hook or to remove.
            _hasInit = true;
        }

        if (GameLaunchPackage.Problem is { } unreadable)
        {
            // A repair cannot mend the install package itself: the failure dialog only quits.
            Debugger.LogError("Game Init fail!!! The install package cannot be read: " + unreadable);
            NativeFunctions.ShowNativeDialog(FailTitle, FailMessage, FailButton, _ => NativeFunctions.QuiteGame());
            yield break;
        }

        // Only a start that began in repair mode ends it; a flag set by this start's own tries is for the next one.
        var repairAsked = GameLaunchRepairFlag.IsSet;
        var started = false;
        for (var i = 0; i < InitTries && !started; i++)
        {
            started = InitResourceManager() && LuaManager.Instance.Init(MainModule);
        }

        if (!started)
        {
            Debugger.LogError("Game Init fail!!!");
            NativeFunctions.ShowNativeDialog(FailTitle, FailMessage, FailButton, _ => OnClickRepair());
            yield break;
        }

        if (StoredSettings.GetInt(FixGameClientKey, 0) == 0)
        {
            var now = Now;
            var (count, ask) = GameLaunchRestartGuard.Evaluate(
                StoredSettings.GetInt(RestartTimesKey, 0), StoredSettings.GetString(LastStartTimeKey, string.Empty), now);
            if (ask)
            {
                bool? answer = null;
                NativeFunctions.ShowNativeDialog(
                    HostCallLuaFunctions.CallGetLanguage("COMMON_TIP"),
                    HostCallLuaFunctions.CallGetLanguage("SELFUPDATE_RESTART_MANY_TIMES"),
                    HostCallLuaFunctions.CallGetLanguage("COMMON_OK"),
                    HostCallLuaFunctions.CallGetLanguage("COMMON_CANCEL"),
                    ok => answer = ok);
                while (answer is null)
                {
                    yield return null;
                }

                count = 0;
                if (answer == true)
                {
                    StoredSettings.SetInt(RestartTimesKey, 0);
                    StoredSettings.SetInt(FixGameClientKey, 1);
                    StoredSettings.Save();
                    NativeFunctions.QuiteGame();

                    // Asked to repair: the scripts are not started in a client that is about to quit.
                    yield break;
                }
            }

            StoredSettings.SetInt(RestartTimesKey, count);
            StoredSettings.SetString(LastStartTimeKey, GameLaunchRestartGuard.Format(now));
            StoredSettings.Save();
        }

        yield return null;
        if (repairAsked)
        {
            GameLaunchRepairFlag.ClearAfterRepairStart();
        }

        LuaManager.Instance.Start();
    }

    /// <summary>
    /// Before the logging facility recreates its files: a previous run that left an "error.txt" and a
    /// non-empty "log.txt" has its log moved to "temp.txt" and uploaded beside the start-up.
    /// </summary>
    public void CheackErrorLog()
    {
        try
        {
            var error = Path.Combine(DataFolder, ErrorLogName);
            var log = Path.Combine(DataFolder, LogName);
            var temp = Path.Combine(DataFolder, TempLogName);
            if (!File.Exists(error) || !File.Exists(log) || new FileInfo(log).Length == 0)
            {
                return;
            }

            File.Delete(temp);
            File.Move(log, temp);
            StartRoutine(ReadyFileDataAndCheckNetwork());
        }
        catch (Exception e)
        {
            Debugger.LogError("CheackErrorLog: " + e);
        }
    }

    /// <summary>Waits for the network, puts the device lines in front of the working copy, uploads it and deletes it.</summary>
    public IEnumerator ReadyFileDataAndCheckNetwork()
    {
        var temp = Path.Combine(DataFolder, TempLogName);
        try
        {
            yield return null;
            while (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                yield return null;
            }

            var saveName = Now.ToString("HH-mm-ss", CultureInfo.InvariantCulture) + " " + DeviceInfo.DeviceModel + " "
                + DeviceInfo.DeviceUniqueIdentifier + ".txt";
            if (TryPrepare(temp))
            {
                yield return UploadFile(temp, saveName);
            }
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Sends the file as the form field "upfile" to the stored upload address, else the build's; waits until the request has ended.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The form goes to PostAsync, which disposes it when the request ends.")]
    public IEnumerator UploadFile(string file, string saveName)
    {
        yield return null;
        var buildUrl = ClientBuildSettings.Current.UploadLogUrl ?? string.Empty;
        var url = StoredSettings.GetString(BugUploadUrlKey, string.Empty);
        if (!string.IsNullOrEmpty(url) && !LogUploadAddress.IsAllowed(url, buildUrl))
        {
            // The stored address came from a server: the logs go there only over a safe road to a host the build names.
            Debugger.LogWarning("log upload: the address \"" + url + "\" is not allowed; the build's address is used");
            url = string.Empty;
        }

        if (string.IsNullOrEmpty(url))
        {
            url = buildUrl;
        }

        if (!LogUploadAddress.IsSafe(url, out var address))
        {
            Debugger.LogWarning("log upload skipped: no usable upload address (\"" + url + "\")");
            yield break;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("log upload skipped: " + e.Message);
            yield break;
        }

        var form = GameLaunchLogUpload.BuildForm(GameLaunchLogUpload.Country(Application.Identifier), bytes, saveName);
        var request = GameLaunchLogUpload.PostAsync(address, form);
        while (!request.IsCompleted)
        {
            yield return null;
        }
    }

    /// <summary>Back to a new process's state; for tests.</summary>
    internal static void ResetForTests()
    {
        _hasInit = false;
        GameLaunchPackage.Problem = null;
        InitResourceManager = () => ResourceManager.Instance.Init();
    }

    protected override void OnEnable() => StartRoutine(StartGame());

    protected override void Update() => Interlocked.Increment(ref Debugger.frameCount);

    protected override void OnApplicationQuit() => LuaManager.Instance.Release();

    private static bool TryPrepare(string temp)
    {
        try
        {
            GameLaunchLogUpload.PrependDeviceLines(temp);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("log upload skipped: " + e.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("could not delete " + path + ": " + e.Message);
        }
    }

    private void ShowLaunchImage()
    {
        var image = Transform.Find(RawImageName)?.SceneObject.GetComponent<RawImage>();
        if (image is null)
        {
            return;
        }

        var texture = LoadLaunchTexture();
        if (texture is not null)
        {
            image.Texture = texture;
            image.Color = Color.White;
        }
    }

    /// <summary>"LaunchImg.png" from the writable data folder, else from the install package; opaque; null when neither is readable.</summary>
    private static Texture2D? LoadLaunchTexture()
    {
        try
        {
            var local = Path.Combine(DataFolder, LaunchImageName);
            byte[]? bytes = null;
            if (File.Exists(local))
            {
                bytes = File.ReadAllBytes(local);
            }
            else if (StreamingAssetLoad.ExistsFile(LaunchImageName))
            {
                // Asked only when present: the picture is optional, and a missing file read is logged as an error.
                using var shipped = StreamingAssetLoad.GetFile(LaunchImageName);
                if (shipped is not null)
                {
                    using var buffer = new MemoryStream();
                    shipped.CopyTo(buffer);
                    bytes = buffer.ToArray();
                }
            }

            // Decoded at its first upload: a run without a window never decodes it.
            var texture = bytes is null ? null : Texture2D.DecodeOnUse(bytes, opaque: true);
            if (texture is null)
            {
                return null;
            }

            texture.Name = LaunchImageName;
            texture.Apply();
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debugger.LogWarning("launch picture not shown: " + e.Message);
            return null;
        }
    }
}
