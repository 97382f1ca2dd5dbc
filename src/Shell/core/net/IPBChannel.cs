namespace Base;

/// <summary>The frame codec between a <see cref="TCPClient"/> and whoever consumes the server's messages.</summary>
public interface IPBChannel
{
    /// <summary>Decodes one complete received frame (length field included); false when it is malformed.</summary>
    bool Handle(MemoryStream stream);

    /// <summary>Puts the connection key back to the built-in key; called by every connect.</summary>
    void ResetKey();
}
