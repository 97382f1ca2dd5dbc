using System.Buffers.Binary;
using System.Net;
using Base;

/// <summary>
/// The process-wide datagram dispatcher between the UDP client and the one room that is active: it forwards
/// every datagram whose first 4 bytes (little-endian) equal its length to the registered handler, on the
/// receive thread, and sends the rooms' datagrams through <see cref="Client"/>. The buffer it forwards is the
/// receive thread's own, reused for the next datagram (see <see cref="IUDPHandle.Handle"/>).
/// </summary>
public sealed class UDPMsgHandle : Singleton<UDPMsgHandle>, IUDPHandle
{
    private const int HeaderSize = 4;

    private volatile IUDPHandle? _msgHandle;
    private volatile UDPClient? _client;

    /// <summary>
    /// The client <see cref="Send"/> goes through: the game client's UDP client. The game client sets it when it
    /// is created and clears it when it is destroyed.
    /// </summary>
    public UDPClient? Client
    {
        get => _client;
        set => _client = value;
    }

    /// <summary>The registered receiver of checked datagrams, or null.</summary>
    public IUDPHandle? Handler => _msgHandle;

    /// <summary>Makes <paramref name="handle"/> the single receiver of checked datagrams; null detaches it.</summary>
    public void SetHangle(IUDPHandle? handle) => _msgHandle = handle;

    public void Handle(IPEndPoint ip, byte[] buffer, int length)
    {
        var handler = _msgHandle;

        // Short or inconsistent datagrams are dropped without a word: they are outside input, not our fault.
        if (handler is null || buffer is null || length < HeaderSize || length > buffer.Length)
        {
            return;
        }

        if (BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(0, HeaderSize)) != length)
        {
            return;
        }

        handler.Handle(ip, buffer, length);
    }

    /// <summary>Sends one datagram to <paramref name="ip"/>; safe from any thread; failures are only logged.</summary>
    public void Send(IPEndPoint ip, byte[] buffer, int length)
    {
        var client = _client;
        if (client is null)
        {
            Debugger.LogColor("FF0000FF", "send buffer fail!  The udpClient is null!", true);
            return;
        }

        client.Send(ip, buffer, length);
    }
}
