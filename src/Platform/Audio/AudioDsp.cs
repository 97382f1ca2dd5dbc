/*
 * Controls one effect through a copyable pair of core and generation, with the work run by
 * AudioGate.Run. An effect can exist outside any group: its settings are then only kept on the
 * core, and once it is in a chain, changes are passed on to the group as well. Release needs the
 * effect to be out of its chain and raises the generation, so older handles stop matching.
 */
using Platform.Audio.Mixing;

namespace Platform.Audio;

/// <summary>A handle to an effect (pitch shift or reverb), used in one channel group's chain at a time.</summary>
public readonly struct AudioDsp : IEquatable<AudioDsp>
{
    internal readonly DspCore? Core;
    internal readonly int Generation;

    internal AudioDsp(DspCore core)
    {
        Core = core;
        Generation = core.Generation;
    }

    public bool HasHandle => Core is not null && Core.Generation == Generation;

    public AudioResult GetDspType(out DspType type)
    {
        // A failed call also returns PitchShift, so the type means something only when the result
        // is Ok.
        var value = DspType.PitchShift;
        var result = Run(dsp =>
        {
            value = dsp.Type;
            return AudioResult.Ok;
        });
        type = value;
        return result;
    }

    public AudioResult GetBypass(out bool bypass)
    {
        var value = false;
        var result = Run(dsp =>
        {
            value = dsp.Bypass;
            return AudioResult.Ok;
        });
        bypass = value;
        return result;
    }

    public AudioResult SetBypass(bool bypass) => Run(dsp =>
    {
        // An unchanged value returns early and spares the group a reroute.
        if (dsp.Bypass == bypass)
        {
            return AudioResult.Ok;
        }

        dsp.Bypass = bypass;
        // Reroute needs the new flag, so it is stored first. An effect in no group has nothing to
        // reroute and answers Ok.
        return dsp.Group?.Reroute() ?? AudioResult.Ok;
    });

    public AudioResult GetParameterFloat(int index, out float value)
    {
        var found = 0f;
        var result = Run(dsp =>
        {
            if (index < 0 || index >= dsp.Parameters.Length)
            {
                return AudioResult.InvalidParam;
            }

            found = dsp.Parameters[index];
            return AudioResult.Ok;
        });
        value = found;
        return result;
    }

    public AudioResult SetParameterFloat(int index, float value) => Run(dsp =>
    {
        // Only the index and finiteness are checked here; a finite value is stored as given,
        // without clamping.
        if (index < 0 || index >= dsp.Parameters.Length || !float.IsFinite(value))
        {
            return AudioResult.InvalidParam;
        }

        dsp.Parameters[index] = value;
        dsp.Apply();
        // An OpenAL effect slot keeps its own copy of the settings, so a changed effect must be
        // loaded into it again. A bypassed effect skips this, and ending the bypass goes through
        // Reroute.
        if (dsp.Group is { } group && !dsp.Bypass)
        {
            group.Reload(dsp);
        }

        return AudioResult.Ok;
    });

    /// <summary>Frees the effect; it must first be removed from its group's chain.</summary>
    public AudioResult Release() => Run(dsp =>
    {
        // Deleting an effect still in a chain would leave the group holding a dead core.
        if (dsp.Group is not null)
        {
            return AudioResult.InvalidParam;
        }

        dsp.Delete();
        dsp.System.Dsps.Remove(dsp);
        dsp.Generation++;
        return AudioResult.Ok;
    });

    private AudioResult Run(Func<DspCore, AudioResult> action) => AudioGate.Run(Core, Generation, action);

    public bool Equals(AudioDsp other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is AudioDsp other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Generation);

    public static bool operator ==(AudioDsp left, AudioDsp right) => left.Equals(right);

    public static bool operator !=(AudioDsp left, AudioDsp right) => !left.Equals(right);
}
