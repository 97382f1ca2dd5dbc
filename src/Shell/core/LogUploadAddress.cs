using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Shell.Core;


/// <summary>Where the logs of a failed run may be sent: https, or http to this machine; a server-given address only to a host the build names.</summary>
public static class LogUploadAddress
{
    /// <summary>An absolute https address, or an http one on a loopback host.</summary>
    public static bool IsSafe(string? url, [NotNullWhen(true)] out Uri? address)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out address))
        {
            return false;
        }

        return address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && IsLoopback(address));
    }

    /// <summary>A safe address whose host is the build's upload host, or this machine.</summary>
    public static bool IsAllowed(string url, string? buildUrl)
    {
        if (!IsSafe(url, out var address))
        {
            return false;
        }

        return IsLoopback(address)
            || (Uri.TryCreate(buildUrl, UriKind.Absolute, out var build) && string.Equals(build.IdnHost, address.IdnHost, StringComparison.OrdinalIgnoreCase));
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.IdnHost, out var ip) && IPAddress.IsLoopback(ip));
}
