using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine;

/// <summary>
/// Facts about the running application and requests to it. The client sets the identifier, version and
/// folders at start-up; the loop keeps focus and pause up to date.
/// </summary>
public static class Application
{
    // Neutral facts: a program on the engine sets its own (the client, its game's).
    private const string DefaultIdentifier = "com.example.app";
    private const string DefaultProductName = "App";
    private static readonly object s_gate = new();
    private static readonly Stopwatch s_reachabilityAge = new();
    [ProcessWide("the system's last answer, asked again after a second")]
    private static NetworkReachability s_detected;
    private static volatile bool s_quitRequested;
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;
    private static string? s_temporaryCachePath;

    /// <summary>The package identifier, for example "com.example.app".</summary>
    public static string Identifier { get; set; } = DefaultIdentifier;

    public static string Version { get; set; } = "1.0.0";

    public static string ProductName { get; set; } = DefaultProductName;

    /// <summary>The writable data folder; by default $XDG_DATA_HOME/&lt;identifier&gt;.</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath ?? Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), Identifier);
        set => s_persistentDataPath = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The read-only content folder shipped with the application.</summary>
    public static string StreamingAssetsPath
    {
        get => s_streamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streamingAssetsPath = string.IsNullOrEmpty(value) ? null : value;
    }

    public static string TemporaryCachePath
    {
        get => s_temporaryCachePath ?? Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), Identifier);
        set => s_temporaryCachePath = string.IsNullOrEmpty(value) ? null : value;
    }

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Always false: this is never the engine's editor.</summary>
    public static bool IsEditor => false;

    public static bool IsMobilePlatform => false;

    /// <summary>When set, replaces detection of <see cref="InternetReachability"/>.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>ViaLocalArea when a network interface other than loopback is up; checked at most once a second.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced)
            {
                return forced;
            }

            lock (s_gate)
            {
                if (!s_reachabilityAge.IsRunning || s_reachabilityAge.Elapsed > TimeSpan.FromSeconds(1))
                {
                    s_detected = DetectReachability();
                    s_reachabilityAge.Restart();
                }

                return s_detected;
            }
        }
    }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>Whether the game keeps running while the window is unfocused.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Screen sleep time-out in seconds, or <see cref="Engine.SleepTimeout.NeverSleep"/>.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    public static bool IsQuitRequested => s_quitRequested;

    /// <summary>Raised on the main thread when the loop quits, after the components heard OnApplicationQuit.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => s_quitRequested = true;

    internal static void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Clears the run state (quit request, focus, pause); the loop does this when it is disposed.</summary>
    internal static void ResetRunState()
    {
        s_quitRequested = false;
        IsFocused = true;
        IsPaused = false;
    }

    /// <summary>Restores every setting to its default.</summary>
    public static void Reset()
    {
        ResetRunState();
        Identifier = DefaultIdentifier;
        Version = "1.0.0";
        ProductName = DefaultProductName;
        s_persistentDataPath = null;
        s_streamingAssetsPath = null;
        s_temporaryCachePath = null;
        ReachabilityOverride = null;
        RunInBackground = true;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
        Quitting = null;
    }

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, fallbackUnderHome);
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up
                    && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ViaCarrier
                        : NetworkReachability.ViaLocalArea;
                }
            }
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException or IOException or ExternalException)
        {
            EngineLog.Warning($"network interfaces could not be read: {ex.Message}");
        }

        return NetworkReachability.NotReachable;
    }
}
