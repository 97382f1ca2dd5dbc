/*
 * Checks the first four bytes, then hands the stream to an MpegFile and wraps it as a decoder of
 * 16-bit samples. NLayer works in interleaved floats and counts length and position in bytes of
 * them, so Mp3Decoder converts between those units and sample frames. Read fills a float scratch
 * buffer, which is reused between calls, and turns each value into a short through PcmConvert.
 */
using NLayer;

namespace Platform.Audio.Codecs;

/// <summary>MPEG audio layer III files, decoded by NLayer. Only data that starts with a tag or a frame header is taken.</summary>
public sealed class Mp3Codec : ICodecPlugin
{
    public string Name => "mp3";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The decoder owns what it reads; a refused one is disposed.")]
    public IAudioDecoder? Open(Stream stream)
    {
        Span<byte> head = stackalloc byte[4];
        if (stream.ReadAtLeast(head, 4, false) < 4 || !stream.CanSeek)
        {
            return null;
        }

        var tagged = head[..3].SequenceEqual("ID3"u8);
        // Needs eleven sync bits, layer bits 01, and neither the all-ones bit rate nor the
        // all-ones sample rate index: FF FB 90 passes, while an ADTS start such as FF F1 fails on
        // the layer bits.
        var framed = head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) == 0x02 && (head[2] & 0xF0) != 0xF0 && (head[2] & 0x0C) != 0x0C;
        if (!tagged && !framed)
        {
            return null;
        }

        // The check consumed four bytes that the parser needs.
        stream.Position = 0;
        try
        {
            var file = new MpegFile(stream);
            if (file.Channels is < 1 or > 2 || file.SampleRate < 8000)
            {
                file.Dispose();
                return null;
            }

            return new Mp3Decoder(file);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }

    private sealed class Mp3Decoder(MpegFile file) : IAudioDecoder
    {
        private float[] _scratch = [];

        public int SampleRate => file.SampleRate;

        public int Channels => file.Channels;

        public long LengthFrames => file.Length / sizeof(float) / file.Channels;

        public int Read(Span<short> destination)
        {
            // Rounded down to whole frames: 1001 shorts in stereo ask for 1000.
            var want = destination.Length / file.Channels * file.Channels;
            if (_scratch.Length < want)
            {
                _scratch = new float[want];
            }

            int got;
            try
            {
                got = file.ReadSamples(_scratch, 0, want);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or InvalidOperationException or NullReferenceException)
            {
                // A decoding error looks like the end of the data.
                return 0;
            }

            for (var i = 0; i < got; i++)
            {
                destination[i] = PcmConvert.FromFloat(_scratch[i]);
            }

            return got / file.Channels;
        }

        public bool Seek(long frame)
        {
            try
            {
                // Stereo frame 1000 lies at byte 8000.
                file.Position = frame * file.Channels * sizeof(float);
                return true;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or InvalidOperationException)
            {
                return false;
            }
        }

        public void Dispose() => file.Dispose();
    }
}
