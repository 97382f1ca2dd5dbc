using System.Net;

namespace Base;

/// <summary>A receiver of datagrams; called on the datagram receive thread.</summary>
public interface IUDPHandle
{
    /// <summary>
    /// One datagram from <paramref name="ip"/>: the first <paramref name="length"/> bytes of <paramref name="buffer"/>.
    /// The receive thread reuses <paramref name="buffer"/> for the next datagram as soon as this returns, so the
    /// voice path allocates nothing per datagram: a handler that keeps any bytes for later, or hands them to
    /// another thread, copies them first. <paramref name="ip"/> is shared by every call; it must not be changed.
    /// </summary>
    void Handle(IPEndPoint ip, byte[] buffer, int length);
}
