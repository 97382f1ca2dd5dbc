/*
 * Accepts a seekable stream that begins with the Ogg page mark and can be parsed as Vorbis with 1
 * to 8 channels at 1000 to 384000 Hz. Open rewinds after the check, and OggDecoder then works from
 * the one VorbisReader, which keeps the position. Read asks it for interleaved floats and converts
 * them to shorts through PcmConvert.
 */
using NVorbis;

namespace Platform.Audio.Codecs;

/// <summary>Ogg Vorbis files, decoded by NVorbis.</summary>
public sealed class OggCodec : ICodecPlugin
{
    public string Name => "ogg";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The decoder owns what it reads; a refused one is disposed.")]
    public IAudioDecoder? Open(Stream stream)
    {
        Span<byte> magic = stackalloc byte[4];
        if (stream.ReadAtLeast(magic, 4, false) < 4 || !magic.SequenceEqual("OggS"u8) || !stream.CanSeek)
        {
            return null;
        }

        stream.Position = 0;
        try
        {
            // Passing true makes the reader close the stream when it is disposed, so disposing the
            // decoder, or refusing the format below, closes the stream too.
            var reader = new VorbisReader(stream, true);
            if (reader.Channels is < 1 or > 8 || reader.SampleRate is < 1000 or > 384000)
            {
                reader.Dispose();
                return null;
            }

            return new OggDecoder(reader);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    private sealed class OggDecoder(VorbisReader reader) : IAudioDecoder
    {
        private float[] _scratch = [];

        public int SampleRate => reader.SampleRate;

        public int Channels => reader.Channels;

        public long LengthFrames => reader.TotalSamples;

        public int Read(Span<short> destination)
        {
            // Whole frames only: with 6 channels, room for 1000 shorts asks for 996 values.
            var want = destination.Length / reader.Channels * reader.Channels;
            // The buffer only grows, so reads of a steady size allocate once.
            if (_scratch.Length < want)
            {
                _scratch = new float[want];
            }

            int got;
            try
            {
                got = reader.ReadSamples(_scratch, 0, want);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or InvalidOperationException)
            {
                return 0;
            }

            for (var i = 0; i < got; i++)
            {
                destination[i] = PcmConvert.FromFloat(_scratch[i]);
            }

            return got / reader.Channels;
        }

        public bool Seek(long frame)
        {
            try
            {
                // The reader counts positions per channel, so the frame number needs no scaling by
                // channels.
                reader.SeekTo(frame);
                return true;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or InvalidOperationException)
            {
                return false;
            }
        }

        public void Dispose() => reader.Dispose();
    }
}
