namespace Shell.Core.Net;

/// <summary>What one attempt to move received bytes into the ring of a <see cref="TcpConnection"/> did.</summary>
internal enum TcpReceiveResult
{
    /// <summary>Bytes went into the ring.</summary>
    Received,

    /// <summary>The socket held nothing yet.</summary>
    Nothing,

    /// <summary>The ring has no room; nothing was read.</summary>
    RingFull,

    /// <summary>The other thread is moving bytes in right now.</summary>
    Busy,

    /// <summary>The connection is over: the server closed it, it failed, or the client stopped it.</summary>
    Ended,
}
