using System.Globalization;
using Engine;
using Engine.Core;

namespace Platform.Native;

/// <summary>
/// The desktop's stand-in for the phone's helper classes and activity: it answers the client's native
/// commands and sends the asynchronous answers (permissions, dialogs) as replies to the receiver object.
/// Commands come on the main thread. <see cref="Current"/> is the process's host; tests put their own there.
/// </summary>
public sealed class NativeHost
{
    private static readonly Lock s_gate = new();
    private static NativeHost? s_current;

    private readonly NativeHostOptions _options;

    public NativeHost(NativeHostOptions? options = null, NativeMessenger? messenger = null)
    {
        _options = options ?? new NativeHostOptions();
        Messenger = messenger ?? new NativeMessenger();
        Clipboard = new NativeClipboard(_options.UseSystemClipboard, _options.SystemClipboard);
        Dialogs = new NativeDialogService(Messenger, _options);
        Photos = new Photos.NativePhotoService(Messenger, _options);
    }

    /// <summary>The process's host; by default one with the machine's probes and the environment's dialog answer.</summary>
    public static NativeHost Current
    {
        get
        {
            lock (s_gate)
            {
                return s_current ??= new NativeHost(NativeHostOptions.FromEnvironment());
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_gate)
            {
                s_current = value;
            }
        }
    }

    /// <summary>Forgets the process's host; the next use makes the default one. Part of the reset of process state.</summary>
    internal static void ResetCurrent()
    {
        lock (s_gate)
        {
            s_current = null;
        }
    }

    public NativeMessenger Messenger { get; }

    public NativeClipboard Clipboard { get; }

    public NativeDialogService Dialogs { get; }

    public Photos.NativePhotoService Photos { get; }

    /// <summary>The commands "ExecuteNativeFunction" runs; the others are refused.</summary>
    public NativeFunctionAllowList Functions { get; } = new();

    public void CopyTextToClipboard(string? text) => Clipboard.SetText(text);

    public string GetTextFromClipboard() => Clipboard.GetText();

    /// <summary>Answers "GetPermission|0|n" (granted) or "GetPermission|1|n" (refused) on a later frame.</summary>
    public void RequestPermission(int callbackNumber, int permissionKind)
    {
        var granted = permissionKind != (int)PermissionKind.Microphone || Probe(_options.MicrophoneAvailable, "microphone");
        Messenger.Send(
            NativeReplies.Callback2,
            string.Join(
                NativeReplies.Separator,
                NativeReplies.PermissionKind,
                granted ? NativeReplies.Yes : NativeReplies.No,
                callbackNumber.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Shows a modal dialog (after the open one, if any); an empty cancel text gives one button.</summary>
    public void ShowNativeDialog(int callbackNumber, string? title, string? message, string? ok, string? cancel) =>
        Dialogs.Show(NativeDialogRequest.Create(callbackNumber, title, message, ok, cancel));

    /// <summary>The process's working set in MiB.</summary>
    public float GetUseMemory()
    {
        try
        {
            return _options.UsedMemoryBytes() / (1024f * 1024f);
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"used memory not read: {ex.Message}");
            return 0f;
        }
    }

    /// <summary><see cref="NativeNetworkKind.Wifi"/> when a network interface other than loopback is up, else none.</summary>
    public int GetNetworkType() =>
        (int)(Probe(_options.NetworkUp, "network") ? NativeNetworkKind.Wifi : NativeNetworkKind.None);

    public void QuitGame() => Application.Quit();

    /// <summary>Opens <paramref name="url"/> in the system browser.</summary>
    public void OpenUrl(string url) => Guard(() => _options.OpenUrl(url), "opening a page");

    /// <summary>Restarts the client process, with the arguments it was started with.</summary>
    public void RestartClient() => Guard(_options.RestartClient, "restart");

    /// <summary>Runs an allowed generic command; anything else is refused with a warning.</summary>
    public bool ExecuteNativeFunction(string? command) => Functions.Execute(command);

    /// <summary>
    /// A command by its native name, with the arguments the native side takes; returns its result (null for
    /// commands without one). Commands this client does not answer are logged and do nothing.
    /// </summary>
    public object? Call(string command, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(args);
        switch (command)
        {
            case NativeCommands.CopyTextToClipboard:
                CopyTextToClipboard(Text(args, 0));
                return null;
            case NativeCommands.GetTextFromClipboard:
                return GetTextFromClipboard();
            case NativeCommands.GetPermission:
                RequestPermission(Number(args, 0), Number(args, 1));
                return null;
            case NativeCommands.ShowNativeDialog:
                ShowNativeDialog(Number(args, 0), Text(args, 1), Text(args, 2), Text(args, 3), Text(args, 4));
                return null;
            case NativeCommands.GetUseMemory:
                return GetUseMemory();
            case NativeCommands.GetNetworkType:
                return GetNetworkType();
            case NativeCommands.QuitGame:
                QuitGame();
                return null;
            case NativeCommands.ExecuteNativeFunction:
                return ExecuteNativeFunction(Text(args, 0));
            case NativeCommands.PickPhoto:
                Photos.Pick();
                return null;
            case NativeCommands.TakePhoto:
                Photos.Take();
                return null;
            case NativeCommands.CropPhoto when Text(args, 0) is { Length: > 0 } path:
                Photos.Crop(path, Number(args, 1), Number(args, 2));
                return null;
            case NativeCommands.ShowPhoto when Text(args, 0) is { Length: > 0 } path:
                Photos.Show(path);
                return null;
            case NativeCommands.InstallApk:
                EngineLog.Warning($"native command {command} is not supported on this desktop build yet");
                return null;
            default:
                EngineLog.Warning($"unknown native command \"{command}\" ignored");
                return null;
        }
    }

    private static string? Text(object?[] args, int index) => index < args.Length ? args[index]?.ToString() : null;

    private static int Number(object?[] args, int index) =>
        index < args.Length && args[index] is { } value ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : 0;

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"{what} failed: {ex.Message}");
        }
    }

    private static bool Probe(Func<bool> probe, string what)
    {
        try
        {
            return probe();
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"{what} probe failed: {ex.Message}");
            return false;
        }
    }
}
