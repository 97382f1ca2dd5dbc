namespace Base;

/// <summary>The frame codec between a <see cref="TCPClient"/> and whoever consumes the server's messages.</summary>
public interface IPBChannel
{
    /// <summary>Decodes one complete received frame (length field included); false when it is malformed.</summary>
    bool Handle(MemoryStream stream);

    /// <summary>Puts the connection key back to the built-in key; called by every connect.</summary>
    void ResetKey();

    /// <summary>
    /// Decodes one complete received frame read in place from the receive ring: <paramref name="first"/>, then
    /// <paramref name="second"/> where the frame wraps round the ring's end. The bytes are valid only during
    /// the call. Unless a codec reads them in place, they are copied into a stream for <see cref="Handle"/>.
    /// </summary>
    bool HandleFrame(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var stream = new MemoryStream(first.Length + second.Length);
        stream.Write(first);
        stream.Write(second);
        stream.Position = 0;
        return Handle(stream);
    }
}
