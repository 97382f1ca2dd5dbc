using System.Diagnostics;
using Engine;
using Engine.Core;

namespace Platform.Native;

/// <summary>Opens an address in the desktop's browser: the opener program is run directly, never through a shell, with the address as its one argument.</summary>
public static class SystemBrowser
{
    public const string DefaultOpener = "xdg-open";

    /// <returns>Whether the opener could be started.</returns>
    public static bool Open(string url, string opener = DefaultOpener)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            EngineLog.Warning($"not opening \"{url}\": only http and https addresses are opened");
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"the browser could not be opened ({opener}): {e.Message}");
            return false;
        }
    }
}
