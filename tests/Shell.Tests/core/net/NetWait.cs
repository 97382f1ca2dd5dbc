using Base;

namespace Shell.Tests.Core.Net;

/// <summary>Bounded waits for what another thread or the peer does; they fail the test rather than hang.</summary>
internal static class NetWait
{
    private const int Attempts = 5000;

    public static void Until(Func<bool> done, string what)
    {
        for (var i = 0; i < Attempts; i++)
        {
            if (done())
            {
                return;
            }

            Thread.Sleep(2);
        }

        Assert.Fail("gave up waiting: " + what);
    }

    /// <summary>Calls <see cref="TCPClient.Run"/> frame after frame until <paramref name="done"/> holds.</summary>
    public static void Pump(TCPClient client, Func<bool> done, string what)
    {
        for (var i = 0; i < Attempts; i++)
        {
            client.Run();
            if (done())
            {
                return;
            }

            Thread.Sleep(2);
        }

        Assert.Fail("gave up pumping: " + what);
    }
}
