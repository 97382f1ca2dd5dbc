using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Platform.Native;

/// <summary>What the native host asks the machine, each replaceable (tests, and the audio layer later).</summary>
public sealed record NativeHostOptions
{
    /// <summary>Whether a capture device can be opened; the microphone permission is granted only then.</summary>
    public Func<bool> MicrophoneAvailable { get; init; } = Audio.Capture.CaptureDevices.CanOpen;

    /// <summary>Whether a network interface other than loopback is up.</summary>
    public Func<bool> NetworkUp { get; init; } = () => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The memory the process uses, in bytes.</summary>
    public Func<long> UsedMemoryBytes { get; init; } = () => Environment.WorkingSet;

    /// <summary>
    /// The pointer and keys the dialogs read; by default the running loop's input: the source set on it
    /// (scripted input in a headless run), else the window's own. The null renderer has none.
    /// </summary>
    public Func<IInputSource?> Input { get; init; } = () => EngineLoop.Current?.Input;

    /// <summary>The folders the photo picker lists: the user's pictures folder and the data folder.</summary>
    public Func<IEnumerable<string>> PhotoFolders { get; init; } =
        () => [Photos.PhotoFolders.PicturesFolder(), Application.PersistentDataPath];

    /// <summary>Writes a camera photo as a JPEG at the given path; false when no camera could take one.</summary>
    public Func<string, bool> CapturePhoto { get; init; } = Photos.DesktopCamera.TryCapture;

    /// <summary>Use the desktop's clipboard while a window is open.</summary>
    public bool UseSystemClipboard { get; init; } = true;

    /// <summary>The desktop's clipboard; by default the one the running loop's window hands out (none headless).</summary>
    public Func<IClipboard?> SystemClipboard { get; init; } = () => EngineLoop.Current?.Renderer.Clipboard;

    /// <summary>Answer every dialog by itself (unattended runs); null waits for the user.</summary>
    public DialogAutoAnswer? DialogAutoAnswer { get; init; }

    /// <summary>Opens an address in the system browser.</summary>
    public Action<string> OpenUrl { get; init; } = url => SystemBrowser.Open(url);

    /// <summary>Restarts the client process with the same arguments once the run has ended.</summary>
    public Action RestartClient { get; init; } = ClientRestart.Request;

    /// <summary>The defaults, with the dialog answer taken from the environment.</summary>
    public static NativeHostOptions FromEnvironment() => new() { DialogAutoAnswer = Native.DialogAutoAnswer.FromEnvironment() };
}
