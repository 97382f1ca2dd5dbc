namespace Engine.Assets;

/// <summary>A sound as stored: the encoded bytes and their format. Decoding is the audio layer's work.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] encodedData, AudioFormat format)
    {
        ArgumentNullException.ThrowIfNull(encodedData);
        EncodedData = encodedData;
        Format = format;
    }

    public byte[] EncodedData { get; }

    public AudioFormat Format { get; }

    /// <summary>The format told by the data's signature, or else by the file name's extension.</summary>
    public static AudioFormat DetectFormat(ReadOnlySpan<byte> data, string? fileName = null)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        if ((data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))
        {
            return AudioFormat.Mp3;
        }

        return Path.GetExtension(fileName ?? string.Empty).ToLowerInvariant() switch
        {
            ".wav" => AudioFormat.Wav,
            ".mp3" => AudioFormat.Mp3,
            ".ogg" => AudioFormat.Ogg,
            _ => AudioFormat.Unknown,
        };
    }
}
