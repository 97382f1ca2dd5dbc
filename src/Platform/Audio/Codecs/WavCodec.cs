/*
 * Builds and reads WAVE data. Encode lays out a complete 16-bit file in memory, while Open walks
 * the chunks of a stream until it reaches the samples and returns a WavDecoder positioned on the
 * first one. The decoder reads forward from there and converts each sample to a signed 16-bit
 * value. Its frame counter mirrors the stream position, so nothing else may move the stream while
 * the decoder is in use.
 */
using System.Buffers.Binary;

namespace Platform.Audio.Codecs;

/// <summary>RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count up to 8.</summary>
public sealed class WavCodec : ICodecPlugin
{
    public string Name => "wav";

    /// <summary>A 16-bit integer PCM file of interleaved samples.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int rate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        // Checked arithmetic throws when the file would not fit an int-sized array, so 36 + data
        // below cannot overflow either.
        var data = checked(samples.Length * 2);
        var bytes = new byte[checked(44 + data)];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own 8-byte prefix. Three stereo frames are 6 samples: data
        // is 12, this field 48 and the array 56 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (i * 2)), samples[i]);
        }

        return bytes;
    }

    /// <summary>
    /// On null the stream stays open and partly read, still the caller's to dispose; on success the
    /// decoder disposes it.
    /// </summary>
    public IAudioDecoder? Open(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        // With false, ReadAtLeast returns a short count at the end of the stream instead of
        // throwing, so a tiny file simply gives null.
        if (stream.ReadAtLeast(head, 12, false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        Span<byte> chunk = stackalloc byte[8];
        while (stream.ReadAtLeast(chunk, 8, false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // The fields read below need 16 bytes; the upper bound keeps a size taken from the
                // file from driving a large allocation.
                if (size < 16 || size > 1024)
                {
                    return null;
                }

                // Chunks are padded to an even length: a size of 17 occupies 18 bytes, and leaving
                // the pad unread would misalign the next chunk header.
                var fmt = new byte[size + (size & 1)];
                if (stream.ReadAtLeast(fmt, fmt.Length, false) < fmt.Length)
                {
                    return null;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The extensible format keeps its real format tag in the first two bytes of the
                // sub-format at offset 24, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                }
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                var integer = format == 1 && bits is 8 or 16 or 24 or 32;
                var real = format == 3 && bits == 32;
                // Data arriving before any fmt chunk also fails here, because format is still 0.
                // Passing guarantees a frame of 1 to 32 bytes, so the divisions by frame size
                // cannot hit zero.
                if (!(integer || real) || channels is < 1 or > 8 || rate is < 1000 or > 384000)
                {
                    return null;
                }

                // A truncated seekable file is cut to what is present: a declared 1000 bytes with
                // 402 left gives 100 frames of 16-bit stereo. Otherwise the declared size stands
                // and Read finds the early end.
                var available = stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : long.MaxValue;
                var frameBytes = channels * bits / 8;
                var frames = Math.Min(size, available) / frameBytes;
                return new WavDecoder(stream, stream.CanSeek ? stream.Position : 0, channels, rate, bits, real, frames);
            }
            else if (!Skip(stream, size + (size & 1)))
            {
                return null;
            }
        }

        return null;
    }

    private static bool Skip(Stream stream, long count)
    {
        if (stream.CanSeek)
        {
            // Seeking past the end need not fail on a stream, so the target is compared with the
            // length first.
            if (stream.Position + count > stream.Length)
            {
                return false;
            }

            stream.Seek(count, SeekOrigin.Current);
            return true;
        }

        var scratch = new byte[4096];
        while (count > 0)
        {
            var got = stream.Read(scratch, 0, (int)Math.Min(scratch.Length, count));
            if (got <= 0)
            {
                return false;
            }

            count -= got;
        }

        return true;
    }

    private sealed class WavDecoder(Stream stream, long dataStart, int channels, int rate, int bits, bool real, long frames) : IAudioDecoder
    {
        private readonly int _frameBytes = channels * bits / 8;
        private byte[] _scratch = [];
        private long _frame;

        public int SampleRate => rate;

        public int Channels => channels;

        public long LengthFrames => frames;

        public int Read(Span<short> destination)
        {
            // Limiting to the remaining frames keeps chunks that follow the samples from being
            // played as sound.
            var want = (int)Math.Min(destination.Length / channels, frames - _frame);
            if (want <= 0)
            {
                return 0;
            }

            var bytes = want * _frameBytes;
            if (_scratch.Length < bytes)
            {
                _scratch = new byte[bytes];
            }

            // ReadAtLeast gathers short reads until the block is full or the stream ends; the
            // division then drops a torn last frame.
            var got = stream.ReadAtLeast(_scratch.AsSpan(0, bytes), bytes, false) / _frameBytes;
            var width = bits / 8;
            for (var i = 0; i < got * channels; i++)
            {
                var at = _scratch.AsSpan(i * width);
                // Wider samples keep their top 16 bits. Unsigned 8-bit is centred first: 0 becomes
                // -32768, 128 becomes 0 and 255 becomes 32512.
                destination[i] = bits switch
                {
                    8 => (short)((at[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(at),
                    24 => (short)(at[1] | (at[2] << 8)),
                    _ when real => PcmConvert.FromFloat(BinaryPrimitives.ReadSingleLittleEndian(at)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(at) >> 16),
                };
            }

            _frame += got;
            return got;
        }

        public bool Seek(long frame)
        {
            // Seeking to exactly the end is allowed, and the next Read then returns 0.
            if (!stream.CanSeek || frame < 0 || frame > frames)
            {
                return false;
            }

            stream.Position = dataStart + (frame * _frameBytes);
            _frame = frame;
            return true;
        }

        public void Dispose() => stream.Dispose();
    }
}
