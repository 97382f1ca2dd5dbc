/*
 * Copies PCM from a SoundData straight into the requested block, tracking the place in Frame. Fill
 * and Seek both take Gate, so a seek cannot land in the middle of a copy.
 */
namespace Platform.Audio.Mixing;

/// <summary>Plays decoded PCM held by the sound; a ring sound loops over memory that its owner keeps refilling.</summary>
internal sealed class MemoryPcmReader : PcmReader
{
    private readonly SoundData _data;

    public MemoryPcmReader(SoundData data, bool loop)
        : base(data.Channels, loop)
    {
        _data = data;
    }

    public override int Fill(Span<byte> destination)
    {
        lock (Gate)
        {
            if (Closed)
            {
                return 0;
            }

            var written = 0;
            var frames = _data.Frames;
            // Only whole frames are copied, so each pass takes at least one. The frames test stops
            // an empty looping sound from spinning.
            while (written + FrameBytes <= destination.Length && frames > 0)
            {
                if (Frame >= frames)
                {
                    if (!Loop)
                    {
                        break;
                    }

                    Frame = 0;
                }

                // With 10 frames, Frame at 8 and room for 5, a looping sound takes 2, wraps and
                // takes 3, ending at Frame 3.
                var take = (int)Math.Min((destination.Length - written) / FrameBytes, frames - Frame);
                if (!_data.CopyOut((int)(Frame * FrameBytes), destination.Slice(written, take * FrameBytes)))
                {
                    break;
                }

                written += take * FrameBytes;
                Frame += take;
            }

            return written;
        }
    }

    public override bool Seek(long frame)
    {
        lock (Gate)
        {
            // The end itself is a valid target: the next Fill wraps if looping, otherwise returns
            // 0.
            if (frame < 0 || frame > _data.Frames)
            {
                return false;
            }

            Frame = frame;
            return true;
        }
    }
}
