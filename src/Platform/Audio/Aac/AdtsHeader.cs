namespace Platform.Audio.Aac;

/// <summary>The 7-byte ADTS header of an AAC-LC frame without checksum.</summary>
public static class AdtsHeader
{
    public const int Size = 7;

    /// <summary>The longest frame the 13-bit length field can carry.</summary>
    public const int MaxFrameLength = 8191;

    private static ReadOnlySpan<int> Rates => [96000, 88200, 64000, 48000, 44100, 32000, 24000, 22050, 16000, 12000, 11025, 8000, 7350];

    /// <summary>The sampling-frequency index of a rate, or -1 when ADTS has none for it.</summary>
    public static int RateIndex(int sampleRate) => Rates.IndexOf(sampleRate);

    /// <summary>The rate of a sampling-frequency index, or 0 for a reserved one.</summary>
    public static int RateOf(int index) => index >= 0 && index < Rates.Length ? Rates[index] : 0;

    /// <summary>The 13-bit frame length, header included, of the header at the start of <paramref name="header"/>.</summary>
    public static int FrameLength(ReadOnlySpan<byte> header) =>
        ((header[3] & 0x03) << 11) | (header[4] << 3) | (header[5] >> 5);

    public static int RateIndexOf(ReadOnlySpan<byte> header) => (header[2] >> 2) & 0x0F;

    public static int ChannelConfiguration(ReadOnlySpan<byte> header) => ((header[2] & 0x01) << 2) | (header[3] >> 6);

    /// <summary>Writes a header for a frame of <paramref name="frameLength"/> bytes (header included).</summary>
    public static void Write(Span<byte> header, int rateIndex, int channels, int frameLength)
    {
        header[0] = 0xFF;
        header[1] = 0xF1;
        header[2] = (byte)((1 << 6) | (rateIndex << 2) | ((channels >> 2) & 0x01));
        header[3] = (byte)(((channels & 0x03) << 6) | ((frameLength >> 11) & 0x03));
        header[4] = (byte)((frameLength >> 3) & 0xFF);

        // Buffer fullness 0x7FF (variable rate) and one raw data block.
        header[5] = (byte)(((frameLength & 0x07) << 5) | 0x1F);
        header[6] = 0xFC;
    }
}
