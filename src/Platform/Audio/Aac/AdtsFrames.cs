namespace Platform.Audio.Aac;

/// <summary>Finding and checking ADTS frames in outside bytes; never throws on short or foreign data.</summary>
public static class AdtsFrames
{
    /// <summary>True when the header is synced, carries one raw block (byte 6 = 0xFC) and the whole frame is present.</summary>
    public static bool IsFrame(ReadOnlySpan<byte> data) =>
        data.Length >= AdtsHeader.Size && HasSync(data) && data.Length >= AdtsHeader.FrameLength(data);

    /// <summary>The sync bytes and byte 6 of the header at the start of <paramref name="header"/>.</summary>
    public static bool HasSync(ReadOnlySpan<byte> header) => header[0] == 0xFF && header[1] >= 0xF0 && header[6] == 0xFC;

    /// <summary>
    /// Reads the next frame of <paramref name="stream"/> into <paramref name="buffer"/> from index 0, skipping
    /// foreign bytes one at a time; 0 when no whole frame is left, with the stream at the cut frame's start.
    /// A frame whose length field is below the header's size is no frame.
    /// </summary>
    public static int ReadFrame(Stream? stream, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (stream is null)
        {
            return 0;
        }

        if (buffer.Length < AdtsHeader.MaxFrameLength)
        {
            throw new ArgumentException($"the frame buffer holds {buffer.Length} bytes, below {AdtsHeader.MaxFrameLength}", nameof(buffer));
        }

        while (stream.Length - stream.Position >= AdtsHeader.Size)
        {
            stream.ReadExactly(buffer, 0, AdtsHeader.Size);
            var length = AdtsHeader.FrameLength(buffer);
            if (HasSync(buffer) && length >= AdtsHeader.Size)
            {
                stream.Seek(-AdtsHeader.Size, SeekOrigin.Current);
                if (stream.Length - stream.Position < length)
                {
                    return 0;
                }

                stream.ReadExactly(buffer, 0, length);
                return length;
            }

            stream.Seek(1 - AdtsHeader.Size, SeekOrigin.Current);
        }

        return 0;
    }
}
