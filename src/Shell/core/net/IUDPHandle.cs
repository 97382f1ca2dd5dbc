using System.Net;

namespace Base;

/// <summary>A receiver of datagrams; called on the datagram receive thread.</summary>
public interface IUDPHandle
{
    /// <summary>One datagram from <paramref name="ip"/>: the first <paramref name="length"/> bytes of <paramref name="buffer"/>.</summary>
    void Handle(IPEndPoint ip, byte[] buffer, int length);
}
