/*
 * Checks how GetIPType splits a server address into the host and the address family to connect
 * with.
 */
using System.Net.Sockets;

namespace Shell.Tests.Core.Native;

public sealed class NetworkHelperTests
{
    /// <summary>
    /// Only a lower-case "&amp;&amp;ipv6" selects IPv6, and the host is then cut at the first
    /// "&amp;&amp;"; otherwise the text stays whole, "&amp;&amp;ipv4" included.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3", AddressFamily.InterNetwork)]
    [InlineData("fe80::1&&ipv6", "fe80::1", AddressFamily.InterNetworkV6)]
    [InlineData("game.example&&ipv4", "game.example&&ipv4", AddressFamily.InterNetwork)]
    [InlineData("host&&ipv6&&more", "host", AddressFamily.InterNetworkV6)]
    [InlineData("host&&IPV6", "host&&IPV6", AddressFamily.InterNetwork)]
    [InlineData("", "", AddressFamily.InterNetwork)]
    public void The_family_marker_chooses_the_address_family(string given, string host, AddressFamily family)
    {
        NetworkHelper.GetIPType(given, out var newServerIp, out var type);

        Assert.Equal((host, family), (newServerIp, type));
    }
}
