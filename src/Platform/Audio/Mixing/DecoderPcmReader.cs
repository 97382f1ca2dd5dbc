/*
 * Feeds a channel from an IAudioDecoder, which it owns and disposes on closing. Fill pulls whole
 * frames through a reusable short buffer until the request is met or the sound ends, and Seek
 * repositions the decoder. Both hold Gate, because the decoder, the buffer and Frame must change
 * together.
 */
namespace Platform.Audio.Mixing;

/// <summary>Plays a stream or a compressed sample through the channel's own decoder.</summary>
internal sealed class DecoderPcmReader : PcmReader
{
    private readonly IAudioDecoder _decoder;
    private short[] _scratch = [];

    public DecoderPcmReader(IAudioDecoder decoder, bool loop)
        : base(decoder.Channels, loop)
    {
        _decoder = decoder;
    }

    public override int Fill(Span<byte> destination)
    {
        lock (Gate)
        {
            if (Closed)
            {
                return 0;
            }

            var channels = FrameBytes / 2;
            var wantFrames = destination.Length / FrameBytes;
            if (_scratch.Length < wantFrames * channels)
            {
                _scratch = new short[wantFrames * channels];
            }

            var written = 0;
            var restarts = 0;
            while (written < wantFrames)
            {
                // The decoder may return fewer frames than asked, so each pass requests only the
                // remainder.
                var got = _decoder.Read(_scratch.AsSpan(0, (wantFrames - written) * channels));
                if (got <= 0)
                {
                    // A looping sound starts over; an empty file must not spin here.
                    if (!Loop || restarts++ > 0 || !_decoder.Seek(0))
                    {
                        break;
                    }

                    Frame = 0;
                    continue;
                }

                restarts = 0;
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(_scratch.AsSpan(0, got * channels)).CopyTo(destination[(written * FrameBytes)..]);
                written += got;
                Frame += got;
            }

            return written * FrameBytes;
        }
    }

    public override bool Seek(long frame)
    {
        lock (Gate)
        {
            var length = _decoder.LengthFrames;
            // A negative length means unknown, leaving the decoder alone to judge the target.
            // Frame changes only after the decoder has moved.
            if (frame < 0 || (length >= 0 && frame > length) || !_decoder.Seek(frame))
            {
                return false;
            }

            Frame = frame;
            return true;
        }
    }

    protected override void OnClosed() => _decoder.Dispose();
}
