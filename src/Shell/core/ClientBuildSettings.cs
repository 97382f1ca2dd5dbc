using System.Text;
using System.Text.Json;

/// <summary>
/// The build's settings from "setting.txt" in the install package: an RC4-enciphered (built-in key) ASCII
/// JSON object whose keys are the property names, matched exactly; a missing key keeps the default.
/// <see cref="Current"/> reads the file once per process; a missing or unreadable file gives the defaults, a
/// release build, with a warning: an error in the start-up window would ask for a repair, and a repair cannot
/// mend a file inside the install package.
/// </summary>
public sealed class ClientBuildSettings
{
    public const string FileName = "setting.txt";

    private static readonly Lock s_gate = new();
    private static ClientBuildSettings? s_current;

    /// <summary>The small build: the self-update picks the small patches and checks.</summary>
    public bool MiniBuild { get; set; }

    /// <summary>Kept for the scripts.</summary>
    public bool SelectIp { get; set; }

    /// <summary>A debug build keeps the log viewer and shows the frame-rate overlay.</summary>
    public bool Debug { get; set; }

    /// <summary>The log upload address when none is stored.</summary>
    public string? UploadLogUrl { get; set; }

    /// <summary>The name part of the full client archive the self-update downloads.</summary>
    public string? DownloadName { get; set; }

    /// <summary>
    /// The hosts whose pages the web view loads and takes messages from, comma-separated: over https, or over
    /// http when the host is a loopback address. None by default.
    /// </summary>
    public string? WebViewHosts { get; set; }

    /// <summary>
    /// A WAV or raw 16-bit PCM file that the microphone records from instead of a capture device (machines without
    /// one, and demos); a relative path is taken inside the data folder. None by default.
    /// </summary>
    public string? MicrophoneFeed { get; set; }

    /// <summary>Where the file is read from; tests put their own reader here before the first read.</summary>
    internal static Func<Stream?> OpenFile { get; set; } = OpenShipped;

    /// <summary>The settings of this build, read at the first call and kept for the rest of the process.</summary>
    public static ClientBuildSettings Current
    {
        get
        {
            string? problem = null;
            ClientBuildSettings settings;
            lock (s_gate)
            {
                settings = s_current ??= Read(out problem);
            }

            // Logged outside the lock: the logging facility's error callback may itself ask for the settings.
            if (problem is not null)
            {
                Debugger.LogWarning(problem);
            }

            return settings;
        }
    }

    /// <summary>Reads the file now; the defaults, with a warning, when it is missing or unreadable.</summary>
    public static ClientBuildSettings Load()
    {
        var settings = Read(out var problem);
        if (problem is not null)
        {
            Debugger.LogWarning(problem);
        }

        return settings;
    }

    /// <summary>The settings in the enciphered bytes of the file.</summary>
    /// <exception cref="JsonException">The text is not one JSON object of these settings.</exception>
    public static ClientBuildSettings Parse(byte[] enciphered)
    {
        ArgumentNullException.ThrowIfNull(enciphered);
        var data = (byte[])enciphered.Clone();
        Rc4.rc4_decrypt(Rc4.key, ref data, Rc4.keylen, data.Length);
        // An ASCII text: any other byte reads as '?'.
        var text = Encoding.ASCII.GetString(data);
        return Shell.Core.ClientBuildSettingsReader.Read(Encoding.UTF8.GetBytes(text))
            ?? throw new JsonException(FileName + " holds null instead of an object");
    }

    /// <summary>The shipped file, or null; asked only when present, since reading a missing file logs an error.</summary>
    private static Stream? OpenShipped() => StreamingAssetLoad.ExistsFile(FileName) ? StreamingAssetLoad.GetFile(FileName) : null;

    private static ClientBuildSettings Read(out string? problem)
    {
        problem = null;
        try
        {
            using var stream = OpenFile();
            if (stream is null)
            {
                problem = FileName + " not found in the install package; using the release defaults";
                return new ClientBuildSettings();
            }

            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return Parse(buffer.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or NotSupportedException)
        {
            problem = FileName + " could not be read (" + ex.Message + "); using the release defaults";
            return new ClientBuildSettings();
        }
    }

    /// <summary>Forgets the settings read and the reader; for tests.</summary>
    internal static void ResetForTests(Func<Stream?>? open = null)
    {
        lock (s_gate)
        {
            s_current = null;
            OpenFile = open ?? OpenShipped;
        }
    }
}
