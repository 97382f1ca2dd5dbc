/*
 * Recognises a stream of ADTS frames, measures it and decodes it on demand. Open starts the
 * decoder from the first frame, which yields the rate and channel count, walks the remaining
 * frames to count them, and rewinds. FrameDecoder.Read then serves samples from one decoded frame
 * held in a buffer, calling DecodeNext when it is used up. Seek moves the stream by whole frames
 * and leaves the remainder for Read to drop. The FrameDecoder owns both the stream and the
 * decoder.
 */
using Platform.Audio.Aac;

namespace Platform.Audio.Codecs;

/// <summary>Bare ADTS AAC files (as the recorder writes them), decoded frame by frame through FFmpeg.</summary>
public sealed class AacFileCodec : ICodecPlugin
{
    private const int FrameSamples = 1024;

    public string Name => "aac";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The decoder it returns owns the codec instance.")]
    public IAudioDecoder? Open(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek)
        {
            return null;
        }

        var frame = new byte[AdtsHeader.MaxFrameLength];
        var length = AdtsFrames.ReadFrame(stream, frame);
        // Only a file that starts with a frame (layer bits 0, which an MPEG audio frame never has) is ours.
        if (length <= 0 || stream.Position != length || (frame[1] & 0x06) != 0)
        {
            return null;
        }

        var decoder = AacDecoder.Start(frame.AsSpan(0, length), out var rate, out var channels);
        if (decoder is null)
        {
            return null;
        }

        // The first frame was already read above, so counting starts at 1; 10 frames give a length
        // of 10240 samples per channel.
        var frames = 1L;
        while (AdtsFrames.ReadFrame(stream, frame) > 0)
        {
            frames++;
        }

        // Without the rewind, reading would begin where the count stopped.
        stream.Position = 0;
        return new FrameDecoder(stream, decoder, rate, channels, frames * FrameSamples);
    }

    private sealed class FrameDecoder(Stream stream, AacDecoder decoder, int rate, int channels, long lengthFrames) : IAudioDecoder
    {
        private readonly byte[] _frame = new byte[AdtsHeader.MaxFrameLength];
        private readonly byte[] _pcm = new byte[FrameSamples * 2 * 2 * 2];
        private int _pcmBytes;
        private int _pcmAt;
        /// <summary>
        /// Sample frames still to be dropped from decoded output after a Seek.
        /// </summary>
        private int _skipFrames;

        public int SampleRate => rate;

        public int Channels => channels;

        public long LengthFrames => lengthFrames;

        public int Read(Span<short> destination)
        {
            var wanted = destination.Length / channels;
            var done = 0;
            while (done < wanted)
            {
                if (_pcmAt >= _pcmBytes && !DecodeNext())
                {
                    break;
                }

                var available = (_pcmBytes - _pcmAt) / (2 * channels);
                // After Seek(2500), two frames of 1024 were passed over and 452 remain to skip, so
                // the next full frame gives its last 572 samples per channel.
                var skip = Math.Min(_skipFrames, available);
                _skipFrames -= skip;
                _pcmAt += skip * 2 * channels;
                var take = Math.Min(available - skip, wanted - done);
                for (var i = 0; i < take * channels; i++)
                {
                    destination[(done * channels) + i] = BitConverter.ToInt16(_pcm, _pcmAt + (i * 2));
                }

                _pcmAt += take * 2 * channels;
                done += take;
            }

            return done;
        }

        // From the start, skipping whole frames unread and the rest of the last one after it is decoded.
        public bool Seek(long frame)
        {
            if (frame < 0 || frame > lengthFrames)
            {
                return false;
            }

            stream.Position = 0;
            // Emptying the buffer stops Read from serving samples decoded before the seek.
            _pcmAt = _pcmBytes = 0;
            for (var skipped = 0L; skipped < frame / FrameSamples; skipped++)
            {
                if (AdtsFrames.ReadFrame(stream, _frame) <= 0)
                {
                    return false;
                }
            }

            _skipFrames = (int)(frame % FrameSamples);
            return true;
        }

        public void Dispose()
        {
            decoder.Dispose();
            stream.Dispose();
        }

        private bool DecodeNext()
        {
            while (true)
            {
                var length = AdtsFrames.ReadFrame(stream, _frame);
                if (length <= 0)
                {
                    return false;
                }

                // A frame that fails or yields no PCM is passed over, so false comes only when no
                // further frame can be read.
                if (decoder.DecodeOneFrame(_frame.AsSpan(0, length), _pcm, out var size) == 0 && size > 0)
                {
                    _pcmBytes = size;
                    _pcmAt = 0;
                    return true;
                }
            }
        }
    }
}
