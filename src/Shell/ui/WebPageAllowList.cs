using System.Net;

namespace Shell.UI;


/// <summary>
/// The pages the web view may load and take messages from: hosts named by the build settings, over https,
/// or over http on a loopback address.
/// </summary>
public static class WebPageAllowList
{
    public static bool Allows(string? url, string? hosts)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrWhiteSpace(hosts) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        var secure = uri.Scheme == Uri.UriSchemeHttps;
        if (!secure && !(uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            return false;
        }

        foreach (var host in hosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (string.Equals(host, uri.IdnHost, StringComparison.OrdinalIgnoreCase) || string.Equals(host, uri.Host, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
