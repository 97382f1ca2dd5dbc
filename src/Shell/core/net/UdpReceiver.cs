using System.Net.Sockets;
using Base;

namespace Shell.Core.Net;

/// <summary>One run of a <see cref="UDPClient"/>'s receive thread: its socket, its handler and its own running flag.</summary>
internal sealed class UdpReceiver
{
    private volatile bool _running = true;

    public UdpReceiver(Socket socket, IUDPHandle? handler)
    {
        Socket = socket;
        Handler = handler;
    }

    public Socket Socket { get; }

    public IUDPHandle? Handler { get; }

    public Thread? Thread { get; set; }

    public bool Running => _running;

    public void Stop() => _running = false;
}
