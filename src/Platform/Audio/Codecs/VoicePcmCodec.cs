/*
 * Reads a fixed 8-byte header and serves the PCM behind it without any decoding library. Open
 * refuses data with a wrong mark or a channel count or rate out of range, and otherwise leaves the
 * stream just past the header, where VoiceDecoder begins. From then on _frame and the stream
 * position must move together, as Read limits itself by the one and reads at the other.
 */
using System.Buffers.Binary;

namespace Platform.Audio.Codecs;

/// <summary>
/// The recorded-voice files: the bytes "PCM", a channel count byte, the rate as a little-endian 32-bit
/// integer, then 16-bit interleaved PCM to the end.
/// </summary>
public sealed class VoicePcmCodec : ICodecPlugin
{
    public const int HeaderBytes = 8;

    public string Name => "voice-pcm";

    public IAudioDecoder? Open(Stream stream)
    {
        Span<byte> head = stackalloc byte[HeaderBytes];
        if (stream.ReadAtLeast(head, HeaderBytes, false) < HeaderBytes || !head[..3].SequenceEqual("PCM"u8) || !stream.CanSeek)
        {
            return null;
        }

        var channels = head[3];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            return null;
        }

        // A part frame at the end is not counted: 410 bytes in stereo leave 402 after the header,
        // which is 100 frames.
        return new VoiceDecoder(stream, channels, rate, (stream.Length - HeaderBytes) / (2 * channels));
    }

    private sealed class VoiceDecoder(Stream stream, int channels, int rate, long frames) : IAudioDecoder
    {
        private byte[] _scratch = [];
        private long _frame;

        public int SampleRate => rate;

        public int Channels => channels;

        public long LengthFrames => frames;

        public int Read(Span<short> destination)
        {
            var want = (int)Math.Min(destination.Length / channels, frames - _frame);
            if (want <= 0)
            {
                return 0;
            }

            var bytes = want * channels * 2;
            if (_scratch.Length < bytes)
            {
                _scratch = new byte[bytes];
            }

            // If the stream ends early, only the whole frames that arrived are converted.
            var got = stream.ReadAtLeast(_scratch.AsSpan(0, bytes), bytes, false) / (channels * 2);
            for (var i = 0; i < got * channels; i++)
            {
                destination[i] = BinaryPrimitives.ReadInt16LittleEndian(_scratch.AsSpan(i * 2));
            }

            _frame += got;
            return got;
        }

        public bool Seek(long frame)
        {
            if (frame < 0 || frame > frames)
            {
                return false;
            }

            // Stereo frame 100 starts at byte 408.
            stream.Position = HeaderBytes + (frame * channels * 2);
            _frame = frame;
            return true;
        }

        public void Dispose() => stream.Dispose();
    }
}
