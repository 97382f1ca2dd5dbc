using Platform.Audio.Mixing;

namespace Platform.Audio;

/// <summary>A handle to an opened sound. After release every call answers <see cref="AudioResult.InvalidHandle"/>.</summary>
public readonly struct AudioSound : IEquatable<AudioSound>
{
    internal readonly SoundCore? Core;
    internal readonly int Generation;

    internal AudioSound(SoundCore core)
    {
        Core = core;
        Generation = core.Generation;
    }

    public bool HasHandle => Core is not null && Core.Generation == Generation;

    public AudioResult GetOpenState(out OpenState state)
    {
        var core = Core;
        if (!HasHandle || core is null)
        {
            state = OpenState.Error;
            return AudioResult.InvalidHandle;
        }

        state = core.OpenState;
        return state == OpenState.Error ? core.OpenResult : AudioResult.Ok;
    }

    public AudioResult GetDefaults(out float frequency)
    {
        var value = 0f;
        var result = Ready(core =>
        {
            value = core.Rate;
            return AudioResult.Ok;
        });
        frequency = value;
        return result;
    }

    /// <summary>Channels and bits per sample of the PCM that the sound gives (always 16 bits).</summary>
    public AudioResult GetFormat(out int channels, out int bits)
    {
        int count = 0, width = 0;
        var result = Ready(core =>
        {
            count = core.Channels;
            width = 16;
            return AudioResult.Ok;
        });
        channels = count;
        bits = width;
        return result;
    }

    public AudioResult GetLength(out uint length, TimeUnit unit)
    {
        uint value = 0;
        var result = Ready(core =>
        {
            value = unit switch
            {
                TimeUnit.Milliseconds => (uint)Math.Min(uint.MaxValue, core.Frames * 1000 / core.Rate),
                TimeUnit.PcmBytes => (uint)Math.Min(uint.MaxValue, core.Frames * core.Channels * 2),
                _ => (uint)Math.Min(uint.MaxValue, core.Frames),
            };
            return AudioResult.Ok;
        });
        length = value;
        return result;
    }

    /// <summary>
    /// Hands out a copy of <paramref name="length"/> bytes of the sound's PCM from <paramref name="offset"/>,
    /// split where it wraps at the end; <see cref="Unlock"/> writes them back. Only samples and ring sounds hold
    /// their PCM in memory.
    /// </summary>
    public AudioResult Lock(uint offset, uint length, out ArraySegment<byte> first, out ArraySegment<byte> second)
    {
        ArraySegment<byte> a = default, b = default;
        var result = Ready(core => core.Data is null ? AudioResult.Unsupported : core.Data.Lock(offset, length, out a, out b));
        first = a.Array is null ? ArraySegment<byte>.Empty : a;
        second = b.Array is null ? ArraySegment<byte>.Empty : b;
        return result;
    }

    public AudioResult Unlock(ArraySegment<byte> first, ArraySegment<byte> second)
    {
        var core = Core;
        if (core?.Data is null)
        {
            return AudioResult.InvalidHandle;
        }

        // The data checks the release itself: an unlock after release writes nothing.
        return core.Data.Unlock(first, second);
    }

    /// <summary>Stops its channels and frees it.</summary>
    public AudioResult Release()
    {
        var core = Core;
        var generation = Generation;
        return HandleCallAny(core, () => core!.Generation == generation, () =>
        {
            core!.Release();
            core.System.Sounds.Remove(core);
            return AudioResult.Ok;
        });
    }

    private AudioResult Ready(Func<SoundCore, AudioResult> action)
    {
        var core = Core;
        var generation = Generation;
        return HandleCallAny(core, () => core!.Generation == generation, () => core!.IsReady ? action(core) : AudioResult.NotReady);
    }

    /// <summary>Sounds answer after their system closed too (they are released with it, so with an invalid handle).</summary>
    private static AudioResult HandleCallAny(SoundCore? core, Func<bool> alive, Func<AudioResult> action)
    {
        lock (AudioGate.Sync)
        {
            if (core is null || !alive())
            {
                return AudioResult.InvalidHandle;
            }

            if (core.System.Context != IntPtr.Zero)
            {
                AudioGate.Use(core.System.Context);
            }

            return action();
        }
    }

    public bool Equals(AudioSound other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is AudioSound other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Generation);

    public static bool operator ==(AudioSound left, AudioSound right) => left.Equals(right);

    public static bool operator !=(AudioSound left, AudioSound right) => !left.Equals(right);
}
