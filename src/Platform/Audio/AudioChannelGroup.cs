/*
 * Controls a channel group through a copyable pair of core and generation, with the work handed to
 * AudioGate.Run as a lambda. Volume, mute and pause are stored on the group first and then pushed
 * to each affected channel, while changes to the effect chain end in Reroute. Chain membership is
 * kept twice, in the group's Chain and in the effect's Group, and the two must change together.
 * Release takes the group apart in a fixed order and raises the generation, which ends the copies
 * of the handle.
 */
using Platform.Audio.Mixing;

namespace Platform.Audio;

/// <summary>A handle to a channel group: volume, mute and pause of its channels and an ordered effect chain.</summary>
public readonly struct AudioChannelGroup : IEquatable<AudioChannelGroup>
{
    internal readonly GroupCore? Core;
    internal readonly int Generation;

    internal AudioChannelGroup(GroupCore core)
    {
        Core = core;
        Generation = core.Generation;
    }

    /// <summary>
    /// False for a default handle, whose core is null, and for handles made before Release raised
    /// the generation.
    /// </summary>
    public bool HasHandle => Core is not null && Core.Generation == Generation;

    public AudioResult GetName(out string name)
    {
        var value = "";
        var result = Run(group =>
        {
            value = group.Name;
            return AudioResult.Ok;
        });
        name = value;
        return result;
    }

    public AudioResult GetVolume(out float volume)
    {
        var value = 0f;
        var result = Run(group =>
        {
            value = group.Volume;
            return AudioResult.Ok;
        });
        volume = value;
        return result;
    }

    public AudioResult SetVolume(float volume) => Run(group =>
    {
        // NaN would pass through Math.Clamp and reach the gain of the affected channels, so it is
        // refused with the old volume kept.
        if (float.IsNaN(volume))
        {
            return AudioResult.InvalidParam;
        }

        group.Volume = Math.Clamp(volume, 0f, 1f);
        ApplyGains(group);
        return AudioResult.Ok;
    });

    public AudioResult GetMute(out bool mute)
    {
        var value = false;
        var result = Run(group =>
        {
            value = group.Mute;
            return AudioResult.Ok;
        });
        mute = value;
        return result;
    }

    public AudioResult SetMute(bool mute) => Run(group =>
    {
        group.Mute = mute;
        ApplyGains(group);
        return AudioResult.Ok;
    });

    public AudioResult GetPaused(out bool paused)
    {
        var value = false;
        var result = Run(group =>
        {
            value = group.Paused;
            return AudioResult.Ok;
        });
        paused = value;
        return result;
    }

    public AudioResult SetPaused(bool paused) => Run(group =>
    {
        group.Paused = paused;
        // Walks the live sequence without a copy, so ApplyPause must not add to or remove from the
        // collection behind it.
        foreach (var channel in Affected(group))
        {
            channel.ApplyPause();
        }

        return AudioResult.Ok;
    });

    /// <summary>Inserts an effect at <paramref name="index"/> of the chain; 0 is the head, the output end.</summary>
    public AudioResult AddDsp(int index, AudioDsp dsp) => Run(group =>
    {
        // HasHandle comes first because it also proves Core non-null for the tests after it.
        // Effects of another system are refused.
        if (!dsp.HasHandle || dsp.Core!.System != group.System)
        {
            return AudioResult.InvalidHandle;
        }

        // An effect sits in one chain at a time, so it must be removed before it is added
        // elsewhere. An index equal to the count appends: with two effects, 0 to 2 are accepted
        // and 3 is not.
        if (dsp.Core.Group is not null || index < 0 || index > group.Chain.Count)
        {
            return AudioResult.InvalidParam;
        }

        group.Chain.Insert(index, dsp.Core);
        dsp.Core.Group = group;
        // Reroute works from the group's state, so the chain and the effect's Group are both
        // updated before it.
        return group.Reroute();
    });

    public AudioResult RemoveDsp(AudioDsp dsp) => Run(group =>
    {
        // Here a dead effect handle answers InvalidParam, the same as an effect of another group,
        // whereas AddDsp answers InvalidHandle for it.
        if (!dsp.HasHandle || dsp.Core!.Group != group)
        {
            return AudioResult.InvalidParam;
        }

        group.Chain.Remove(dsp.Core);
        dsp.Core.Group = null;
        return group.Reroute();
    });

    public AudioResult GetNumDsps(out int count)
    {
        var value = 0;
        var result = Run(group =>
        {
            value = group.Chain.Count;
            return AudioResult.Ok;
        });
        count = value;
        return result;
    }

    public AudioResult GetDsp(int index, out AudioDsp dsp)
    {
        AudioDsp value = default;
        var result = Run(group =>
        {
            if (index < 0 || index >= group.Chain.Count)
            {
                return AudioResult.InvalidParam;
            }

            value = new AudioDsp(group.Chain[index]);
            return AudioResult.Ok;
        });
        dsp = value;
        return result;
    }

    /// <summary>Stops every channel of the group.</summary>
    public AudioResult Stop() => Run(group =>
    {
        // The copy lets Free take channels off the group's list while the loop runs.
        foreach (var channel in group.Channels.ToArray())
        {
            channel.Free(false);
        }

        return AudioResult.Ok;
    });

    /// <summary>Frees the group; its channels move to the master group and its effects are detached.</summary>
    public AudioResult Release() => Run(group =>
    {
        // The master group has to outlive the others: their channels move to it on release, and
        // PlaySound falls back on it when given no live group.
        if (group.IsMaster)
        {
            return AudioResult.InvalidParam;
        }

        var master = group.System.Master!;
        // Sends are detached before the slots are deleted, because OpenAL refuses to delete an
        // effect slot that a source still uses.
        foreach (var channel in group.Channels.ToArray())
        {
            channel.DetachSends();
        }

        group.DeleteSlots();
        foreach (var dsp in group.Chain)
        {
            // The effects themselves live on. Clearing Group lets them join another chain or be
            // released, both of which are refused while it is set.
            dsp.Group = null;
        }

        group.Chain.Clear();
        // Copied because moving a channel changes the list being walked.
        foreach (var channel in group.Channels.ToArray())
        {
            channel.MoveTo(master);
        }

        group.System.Groups.Remove(group);
        group.Generation++;
        return AudioResult.Ok;
    });

    /// <summary>
    /// The master's settings reach the active channels of the whole system, whichever group they
    /// are in; another group's reach its own channels only.
    /// </summary>
    private static IEnumerable<ChannelSlot> Affected(GroupCore group) =>
        group.IsMaster ? group.System.Slots.Where(s => s.Active) : group.Channels;

    private static void ApplyGains(GroupCore group)
    {
        // The array fixes the set of channels before any gain is applied, which matters for the
        // master, whose sequence is evaluated lazily.
        foreach (var channel in Affected(group).ToArray())
        {
            channel.ApplyGain();
        }
    }

    private AudioResult Run(Func<GroupCore, AudioResult> action) => AudioGate.Run(Core, Generation, action);

    public bool Equals(AudioChannelGroup other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is AudioChannelGroup other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Generation);

    public static bool operator ==(AudioChannelGroup left, AudioChannelGroup right) => left.Equals(right);

    public static bool operator !=(AudioChannelGroup left, AudioChannelGroup right) => !left.Equals(right);
}
