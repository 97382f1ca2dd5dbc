using System.Net.Sockets;

/// <summary>
/// Address conventions for server addresses. A server address may carry a family marker after "&amp;&amp;":
/// "host&amp;&amp;ipv6" is reached over IPv6 at "host"; any other text is reached over IPv4 as it stands.
/// </summary>
public static class NetworkHelper
{
    public enum NetworkType
    {
        NT_NONE = 0,
        NT_WIFI = 1,
        NT_WWAN = 2,
    }

    private const string Separator = "&&";

    /// <summary>The network type; the native side is asked only while the engine reports the internet reachable.</summary>
    public static NetworkType GetNetWorkType() =>
        Engine.Application.InternetReachability == Engine.NetworkReachability.NotReachable
            ? NetworkType.NT_NONE
            : (NetworkType)Platform.Native.NativeHost.Current.GetNetworkType();

    /// <summary>The host text to connect to and its address family for <paramref name="serverIp"/>.</summary>
    public static void GetIPType(string serverIp, out string newServerIp, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var parts = GetIPv6(serverIp).Split(Separator);
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception ex)
        {
            Debugger.LogError("GetIPv6 error:" + ex);
            mIPType = AddressFamily.InterNetwork;
            newServerIp = serverIp;
        }
    }

    // A plain address gets the IPv4 marker, so the split always has a second part to look at.
    private static string GetIPv6(string serverIp) => serverIp + Separator + "ipv4";
}
