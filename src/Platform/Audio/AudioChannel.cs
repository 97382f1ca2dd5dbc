/*
 * Controls one playing channel through a small copyable value that pairs a slot with the
 * generation the slot had when the handle was made. Methods that read or change the slot pass a
 * lambda to Run, which takes the shared lock, checks the generation, makes the slot's OpenAL
 * context current and then calls the lambda. A lambda can't assign an out parameter, so getters
 * fill a local and copy it out afterwards; when the check fails, the caller gets that local's
 * default along with the error code.
 */
using Platform.Audio.Mixing;
using Platform.Audio.Native;

namespace Platform.Audio;

/// <summary>
/// A handle to a started channel. Once the channel has run out (noticed by the system's update), been stopped
/// or been released with its sound, calls answer <see cref="AudioResult.InvalidHandle"/>; once it was taken
/// for a newer sound, <see cref="AudioResult.ChannelStolen"/>.
/// </summary>
public readonly struct AudioChannel : IEquatable<AudioChannel>
{
    internal readonly ChannelSlot? Slot;
    internal readonly int Generation;

    internal AudioChannel(ChannelSlot slot)
    {
        Slot = slot;
        Generation = slot.Generation;
    }

    /// <summary>
    /// Reads the slot without taking the lock, so the answer may be outdated by the time the caller
    /// acts on it. The check inside Run is the one that decides.
    /// </summary>
    public bool HasHandle => Slot is not null && Slot.Generation == Generation && Slot.Active;

    public AudioResult IsPlaying(out bool playing)
    {
        var value = false;
        var result = Run(slot =>
        {
            value = slot.IsPlaying;
            return AudioResult.Ok;
        });
        playing = value;
        return result;
    }

    public AudioResult GetPaused(out bool paused)
    {
        var value = false;
        var result = Run(slot =>
        {
            value = slot.Paused;
            return AudioResult.Ok;
        });
        paused = value;
        return result;
    }

    public AudioResult SetPaused(bool paused) => Run(slot =>
    {
        slot.Paused = paused;
        // ApplyPause takes no argument and works from the slot's state, so the flag must be stored
        // first. The group's SetPaused calls it too, without touching this flag.
        slot.ApplyPause();
        return AudioResult.Ok;
    });

    public AudioResult GetMute(out bool mute)
    {
        var value = false;
        var result = Run(slot =>
        {
            value = slot.Mute;
            return AudioResult.Ok;
        });
        mute = value;
        return result;
    }

    public AudioResult SetMute(bool mute) => Run(slot =>
    {
        slot.Mute = mute;
        slot.ApplyGain();
        return AudioResult.Ok;
    });

    public AudioResult GetVolume(out float volume)
    {
        var value = 0f;
        var result = Run(slot =>
        {
            value = slot.Volume;
            return AudioResult.Ok;
        });
        volume = value;
        return result;
    }

    public AudioResult SetVolume(float volume) => Run(slot =>
    {
        // Math.Clamp hands NaN back unchanged, so it is refused before it can be stored.
        // Infinities pass this test and are clamped: positive infinity becomes 1.
        if (float.IsNaN(volume))
        {
            return AudioResult.InvalidParam;
        }

        slot.Volume = Math.Clamp(volume, 0f, 1f);
        slot.ApplyGain();
        return AudioResult.Ok;
    });

    /// <summary>The playback rate in Hz; the sound's own rate plays at normal speed.</summary>
    public AudioResult GetFrequency(out float frequency)
    {
        var value = 0f;
        var result = Run(slot =>
        {
            value = slot.Frequency;
            return AudioResult.Ok;
        });
        frequency = value;
        return result;
    }

    public AudioResult SetFrequency(float frequency) => Run(slot =>
    {
        // The negated comparison also refuses NaN, for which every ordering test is false;
        // "frequency <= 0" would let it through.
        if (!(frequency > 0f) || float.IsInfinity(frequency))
        {
            return AudioResult.InvalidParam;
        }

        slot.Frequency = frequency;
        // OpenAL takes a speed ratio rather than a rate: 22050 Hz on a 44100 Hz sound gives a
        // pitch of 0.5.
        Al.Sourcef(slot.Source, Al.Pitch, frequency / slot.Sound!.Rate);
        return AudioResult.Ok;
    });

    /// <summary>The position of the next frame the mixer takes, at the sound's own rate.</summary>
    public AudioResult GetPosition(out uint position, TimeUnit unit)
    {
        uint value = 0;
        var result = Run(slot =>
        {
            var sound = slot.Sound!;
            var frame = slot.Reader!.Position;
            // A frame is one 16-bit sample per channel, hence the factor 2: frame 66150 of a 44100
            // Hz stereo sound is 1500 ms or 264600 bytes. Results beyond the uint range are capped
            // at its maximum, where a bare cast would wrap.
            value = unit switch
            {
                TimeUnit.Milliseconds => (uint)Math.Min(uint.MaxValue, frame * 1000 / sound.Rate),
                TimeUnit.PcmBytes => (uint)Math.Min(uint.MaxValue, frame * sound.Channels * 2),
                _ => (uint)Math.Min(uint.MaxValue, frame),
            };
            return AudioResult.Ok;
        });
        position = value;
        return result;
    }

    /// <summary>Seeks; takes effect with the mixer's next block.</summary>
    public AudioResult SetPosition(uint position, TimeUnit unit) => Run(slot =>
    {
        var sound = slot.Sound!;
        // Widening to long comes before the multiplication, since 100000 ms at 44100 Hz is already
        // 4410000000, more than 32 bits hold. Byte positions inside a frame round down: byte 10 of
        // a stereo sound, with 4 bytes a frame, seeks to frame 2.
        long frame = unit switch
        {
            TimeUnit.Milliseconds => (long)position * sound.Rate / 1000,
            TimeUnit.PcmBytes => position / (sound.Channels * 2),
            _ => position,
        };
        return slot.Reader!.Seek(frame) ? AudioResult.Ok : AudioResult.InvalidPosition;
    });

    public AudioResult Stop() => Run(slot =>
    {
        slot.Free(false);
        return AudioResult.Ok;
    });

    public AudioResult GetCurrentSound(out AudioSound sound)
    {
        AudioSound value = default;
        var result = Run(slot =>
        {
            // The new handle takes the sound's present generation, so it compares equal to other
            // live handles of the same sound.
            value = new AudioSound(slot.Sound!);
            return AudioResult.Ok;
        });
        sound = value;
        return result;
    }

    private AudioResult Run(Func<ChannelSlot, AudioResult> action)
    {
        var slot = Slot;
        if (slot is null)
        {
            return AudioResult.InvalidHandle;
        }

        var generation = Generation;
        lock (AudioGate.Sync)
        {
            // The check and the action share one hold of the lock, so no other holder of it can
            // free or reuse the slot between them.
            var check = slot.Check(generation);
            if (check != AudioResult.Ok)
            {
                return check;
            }

            // OpenAL calls act on the current context, and several systems may be alive, so this
            // slot's own must be selected before the action runs.
            AudioGate.Use(slot.System.Context);
            return action(slot);
        }
    }

    public bool Equals(AudioChannel other) => ReferenceEquals(Slot, other.Slot) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is AudioChannel other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Slot, Generation);

    public static bool operator ==(AudioChannel left, AudioChannel right) => left.Equals(right);

    public static bool operator !=(AudioChannel left, AudioChannel right) => !left.Equals(right);
}
