using System.Net;
using Base;

/// <summary>A voice room: the one receiver of checked datagrams while it is set up.</summary>
public sealed class ChatRoom : IUDPHandle
{
    public void Init() => UDPMsgHandle.Instance.SetHangle(this);

    public void Release() => UDPMsgHandle.Instance.SetHangle(null);

    /// <summary>One checked datagram, on the receive thread.</summary>
    public void Handle(IPEndPoint ip, byte[] buffer, int length)
    {
    }
}
