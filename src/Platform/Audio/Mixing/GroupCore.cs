using Platform.Audio.Native;

namespace Platform.Audio.Mixing;

/// <summary>
/// A channel group: volume, mute, pause and an ordered effect chain, index 0 being the head (output end).
/// The chain is realised with effect slots: every route from the channels to the output through the active
/// effects gets its own chain of slots and one send of each channel; a reverb splits a route into its dry and
/// its wet part, a pitch shift replaces the route's signal.
/// </summary>
internal sealed unsafe class GroupCore : IMixerObject
{
    private readonly List<uint> _slots = [];
    private readonly List<Route> _routes = [];
    private float _directGain = 1f;

    public GroupCore(SystemCore system, string name, bool master)
    {
        System = system;
        Name = name;
        IsMaster = master;
    }

    public SystemCore System { get; }

    public string Name { get; }

    public bool IsMaster { get; }

    public int Generation { get; set; } = 1;

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public bool Paused { get; set; }

    public List<DspCore> Chain { get; } = [];

    public List<ChannelSlot> Channels { get; } = [];

    /// <summary>The gain that the group gives its channels' sources.</summary>
    public float Gain => Mute ? 0f : Volume;

    /// <summary>Rebuilds the slots after the chain or a bypass changed, and routes every channel anew.</summary>
    public AudioResult Reroute()
    {
        foreach (var channel in Channels)
        {
            channel.DetachSends();
        }

        DeleteSlots();
        var result = BuildRoutes();
        foreach (var channel in Channels)
        {
            ApplyTo(channel);
        }

        return result;
    }

    /// <summary>Reloads the slots that carry the effect after its parameters changed.</summary>
    public void Reload(DspCore dsp)
    {
        var usesGains = dsp.Type == DspType.Reverb;
        if (usesGains)
        {
            Reroute();
            return;
        }

        foreach (var route in _routes)
        {
            for (var i = 0; i < route.Effects.Count; i++)
            {
                if (route.Effects[i] == dsp)
                {
                    AlExtensions.Sloti(route.Slots[i], Al.EffectSlotEffect, (int)dsp.Effect);
                }
            }
        }
    }

    /// <summary>Gives a channel's source the group's direct path and sends.</summary>
    public void ApplyTo(ChannelSlot channel)
    {
        var source = channel.Source;
        var filter = System.Filter;
        if (_directGain >= 0.9999f)
        {
            Al.Sourcei(source, Al.DirectFilter, Al.FilterNull);
        }
        else
        {
            AlExtensions.Filterf(filter, Al.LowpassGain, _directGain);
            AlExtensions.Filterf(filter, Al.LowpassGainHf, 1f);
            Al.Sourcei(source, Al.DirectFilter, (int)filter);
        }

        for (var send = 0; send < _routes.Count; send++)
        {
            AlExtensions.Filterf(filter, Al.LowpassGain, Math.Min(_routes[send].Gain, 1f));
            AlExtensions.Filterf(filter, Al.LowpassGainHf, 1f);
            Al.Source3i(source, Al.AuxiliarySendFilter, (int)_routes[send].Slots[0], send, (int)filter);
        }
    }

    /// <summary>Frees the slots; the caller has detached every channel.</summary>
    public void DeleteSlots()
    {
        // Heads first: a slot cannot go while another slot still targets it.
        foreach (var route in _routes)
        {
            for (var i = 0; i < route.Slots.Count; i++)
            {
                AlExtensions.Sloti(route.Slots[i], Al.EffectSlotTargetSoft, 0);
            }
        }

        foreach (var slot in _slots)
        {
            var id = slot;
            AlExtensions.DeleteSlots(1, &id);
        }

        _slots.Clear();
        _routes.Clear();
        _directGain = 1f;
    }

    private AudioResult BuildRoutes()
    {
        // Routes from the tail (input) to the head (output): a route is the effects it passes and its gain.
        var paths = new List<(List<DspCore> Effects, float Gain)> { ([], 1f) };
        for (var i = Chain.Count - 1; i >= 0; i--)
        {
            var dsp = Chain[i];
            if (dsp.Bypass)
            {
                continue;
            }

            var next = new List<(List<DspCore>, float)>();
            foreach (var (effects, gain) in paths)
            {
                if (dsp.Replaces)
                {
                    next.Add(([.. effects, dsp], gain));
                }
                else
                {
                    if (dsp.DryGain > 0f)
                    {
                        next.Add((effects, gain * dsp.DryGain));
                    }

                    if (dsp.WetGain > 0f)
                    {
                        next.Add(([.. effects, dsp], gain * dsp.WetGain));
                    }
                }
            }

            paths = next;
        }

        _directGain = 0f;
        var result = AudioResult.Ok;
        foreach (var (effects, gain) in paths)
        {
            if (effects.Count == 0)
            {
                _directGain += gain;
                continue;
            }

            if (_routes.Count >= System.MaxSends)
            {
                result = AudioResult.NoFreeSend;
                continue;
            }

            var route = new Route(effects, gain);
            foreach (var dsp in effects)
            {
                uint slot;
                AlExtensions.GenSlots(1, &slot);
                AlExtensions.Sloti(slot, Al.EffectSlotEffect, (int)dsp.Effect);
                AlExtensions.Sloti(slot, Al.EffectSlotAuxiliarySendAuto, 0);
                route.Slots.Add(slot);
                _slots.Add(slot);
            }

            for (var i = 0; i + 1 < route.Slots.Count; i++)
            {
                AlExtensions.Sloti(route.Slots[i], Al.EffectSlotTargetSoft, (int)route.Slots[i + 1]);
            }

            _routes.Add(route);
        }

        return result;
    }

    private sealed class Route(List<DspCore> effects, float gain)
    {
        public List<DspCore> Effects { get; } = effects;

        public float Gain { get; } = gain;

        public List<uint> Slots { get; } = [];
    }
}
