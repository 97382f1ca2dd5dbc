/*
 * Runs one audio output from Init to Close and plays sounds on a fixed set of sources. Init opens
 * either the real device or a loopback device, then creates the context, the lowpass filter, one
 * slot per source and the master group. Play gives a sound's reader to a free slot, or to the one
 * started longest ago, and Update frees slots that have stopped and deletes old buffers. A
 * loopback device mixes only when asked: by the pump for the NoSound and Plugin outputs, by the
 * caller through Render for Loopback. Close takes everything down in dependency order, and a
 * closed system can't be initialized again.
 */
using Platform.Audio.Codecs;
using Platform.Audio.Native;

namespace Platform.Audio.Mixing;

/// <summary>One audio system: an AL device and context, its channels, groups, effects and sounds. Called under <see cref="AudioGate.Sync"/>.</summary>
internal sealed unsafe class SystemCore
{
    // By priority, then in the order of registration: kept sorted as codecs register, read at each sound's creation.
    private readonly List<RegisteredCodec> _codecs = [];
    /// <summary>
    /// The least time, in milliseconds, that a retired buffer is kept before Update deletes it.
    /// </summary>
    private const long RetiredBufferMs = 250;

    /// <summary>
    /// Each buffer with the tick count, in milliseconds, at which it was retired.
    /// </summary>
    private readonly List<(uint Buffer, long At)> _retired = [];
    /// <summary>
    /// Grows by one for each start, so the lowest StartOrder among the slots marks the oldest
    /// channel.
    /// </summary>
    private long _startCounter;
    /// <summary>
    /// Exists only for the NoSound and Plugin outputs; null otherwise.
    /// </summary>
    private OutputPump? _pump;
    private IntPtr _device;

    public SystemCore()
    {
        // Lower numbers are probed first, so a codec registered with priority 50 comes before
        // these three.
        RegisterCodec(new WavCodec(), 100);
        RegisterCodec(new OggCodec(), 200);
        RegisterCodec(new Mp3Codec(), 300);
    }

    public int Generation { get; set; } = 1;

    public bool Initialized { get; private set; }

    /// <summary>
    /// Set by Close and not cleared again; Init then answers NotInitialized.
    /// </summary>
    public bool Closed { get; private set; }

    public OutputKind RequestedOutput { get; set; } = OutputKind.Auto;

    /// <summary>
    /// What Init settled on: Auto has become Device or NoSound by then.
    /// </summary>
    public OutputKind Output { get; private set; }

    public IOutputPlugin? OutputPlugin { get; set; }

    /// <summary>
    /// Goes into the loopback context's attributes; the real device is opened without asking for a
    /// rate.
    /// </summary>
    public int SampleRate { get; set; } = 48000;

    public int SpeakerChannels { get; set; } = 2;

    public IntPtr Context { get; private set; }

    public uint Filter { get; private set; }

    public int MaxSends { get; private set; }

    public bool Suspended { get; private set; }

    public GroupCore? Master { get; private set; }

    public List<GroupCore> Groups { get; } = [];

    public List<DspCore> Dsps { get; } = [];

    public List<SoundCore> Sounds { get; } = [];

    /// <summary>The recording running into one of this system's sounds, if any.</summary>
    public CaptureRecording? Recording { get; set; }

    /// <summary>
    /// Empty before Init and after Close, so loops over it do nothing then.
    /// </summary>
    public ChannelSlot[] Slots { get; private set; } = [];

    public IReadOnlyList<ICodecPlugin> Codecs
    {
        get
        {
            lock (_codecs)
            {
                // A copy, because sounds open without the gate: a codec registered meanwhile
                // doesn't disturb a probe that is walking the list.
                var codecs = new ICodecPlugin[_codecs.Count];
                for (var i = 0; i < codecs.Length; i++)
                {
                    codecs[i] = _codecs[i].Codec;
                }

                return codecs;
            }
        }
    }

    public void RegisterCodec(ICodecPlugin codec, uint priority)
    {
        lock (_codecs)
        {
            // Registering the same instance again moves it to its new priority instead of listing
            // it twice.
            _codecs.RemoveAll(c => ReferenceEquals(c.Codec, codec));
            var at = _codecs.Count;
            // Walks back only past strictly higher priorities, so equals keep their order. With
            // 100, 200, 300 in the list, a new 200 goes in at index 2, after the old one.
            while (at > 0 && _codecs[at - 1].Priority > priority)
            {
                at--;
            }

            _codecs.Insert(at, new RegisteredCodec(codec, priority));
        }
    }

    public AudioResult Init(int maxChannels)
    {
        if (Initialized)
        {
            return AudioResult.AlreadyInitialized;
        }

        if (Closed || maxChannels is < 1 or > 256)
        {
            return Closed ? AudioResult.NotInitialized : AudioResult.InvalidParam;
        }

        if (!AlExtensions.Load())
        {
            return AudioResult.OutputInit;
        }

        var output = RequestedOutput;
        // Auto falls back to NoSound when the device can't be opened, so the program still runs;
        // an explicit Device request fails instead.
        if (output is OutputKind.Auto or OutputKind.Device)
        {
            if (OpenDevice(maxChannels))
            {
                output = OutputKind.Device;
            }
            else if (output == OutputKind.Device)
            {
                return AudioResult.OutputInit;
            }
            else
            {
                output = OutputKind.NoSound;
            }
        }

        // Checked before the loopback device is opened, so there is nothing to free on this
        // return.
        if (output == OutputKind.Plugin && OutputPlugin is null)
        {
            return AudioResult.InvalidParam;
        }

        if (output != OutputKind.Device && !OpenLoopback(maxChannels))
        {
            return AudioResult.OutputInit;
        }

        Output = output;
        // AL calls act on the current context, so this one has to be in use before the first of
        // them.
        AudioGate.Use(Context);
        Al.SetDistanceModel(Al.None);
        int sends;
        // The context was asked for 4 sends, but the driver may grant another number, so the real
        // one is read back.
        Alc.GetIntegerv(_device, Alc.MaxAuxiliarySends, 1, &sends);
        MaxSends = Math.Max(0, sends);
        uint filter;
        AlExtensions.GenFilters(1, &filter);
        AlExtensions.Filteri(filter, Al.FilterType, Al.FilterLowpass);
        Filter = filter;

        var sources = new uint[maxChannels];
        fixed (uint* p = sources)
        {
            Al.GenSources(maxChannels, p);
        }

        // AL keeps the first error until it is read, so this one check also covers the calls
        // before GenSources. Close then frees the context and device, and leaves the system closed
        // for good.
        if (Al.GetError() != Al.NoError)
        {
            Close();
            return AudioResult.OutputInit;
        }

        Slots = new ChannelSlot[maxChannels];
        for (var i = 0; i < maxChannels; i++)
        {
            // Sources sit at the listener's own position with no rolloff, so distance never
            // changes their level.
            Al.Sourcei(sources[i], Al.SourceRelative, Al.True);
            Al.Source3f(sources[i], Al.Position, 0, 0, 0);
            Al.Sourcef(sources[i], Al.RolloffFactor, 0);
            Al.Sourcei(sources[i], Al.DirectChannelsSoft, Al.RemixUnmatchedSoft);
            Slots[i] = new ChannelSlot(this, sources[i]);
        }

        Master = new GroupCore(this, "Master", true);
        Groups.Add(Master);
        // Set only once the slots and the master group exist; the pump starts after that, since it
        // mixes from the finished context.
        Initialized = true;
        if (output is OutputKind.NoSound or OutputKind.Plugin)
        {
            _pump = new OutputPump(this, _device, output == OutputKind.NoSound ? null : OutputPlugin);
            _pump.Start();
        }

        return AudioResult.Ok;
    }

    /// <summary>Keeps a detached buffer until the mixer can no longer be using it.</summary>
    public void RetireBuffer(uint buffer)
    {
        // Zero is AL's name for no buffer.
        if (buffer != 0)
        {
            _retired.Add((buffer, Environment.TickCount64));
        }
    }

    private void DeleteRetired(bool all)
    {
        var now = Environment.TickCount64;
        // Goes backwards so that RemoveAt shifts only entries already visited. A buffer retired at
        // tick 1000 stays at 1200 and goes at 1250.
        for (var i = _retired.Count - 1; i >= 0; i--)
        {
            if (all || now - _retired[i].At >= RetiredBufferMs)
            {
                var buffer = _retired[i].Buffer;
                Al.DeleteBuffers(1, &buffer);
                _retired.RemoveAt(i);
            }
        }
    }

    /// <summary>Frees the channels that have run out.</summary>
    public void Update()
    {
        DeleteRetired(false);
        foreach (var slot in Slots)
        {
            if (slot.Active && !slot.EffectivePaused && slot.State() == Al.Stopped)
            {
                slot.Free(false);
            }
        }
    }

    /// <summary>
    /// Needs an initialized system: the search for the oldest slot relies on there being at least
    /// one.
    /// </summary>
    public AudioResult Play(SoundCore sound, GroupCore group, bool paused, out ChannelSlot? channel)
    {
        channel = null;
        if (!sound.IsReady)
        {
            return AudioResult.NotReady;
        }

        var slot = Slots.FirstOrDefault(s => !s.Active);
        if (slot is null)
        {
            // All slots are busy, so the one that started first gives way to the new sound.
            slot = Slots.MinBy(s => s.StartOrder)!;
            slot.Free(true);
        }

        var reader = sound.CreateReader();
        if (reader is null)
        {
            return AudioResult.FileNotFound;
        }

        slot.Start(sound, group, reader, paused, ++_startCounter);
        channel = slot;
        return Al.GetError() == Al.NoError ? AudioResult.Ok : AudioResult.Internal;
    }

    /// <summary>Mixes into <paramref name="destination"/> (interleaved floats); silence while suspended.</summary>
    public AudioResult Render(Span<float> destination)
    {
        if (!Initialized || Output != OutputKind.Loopback)
        {
            return Initialized ? AudioResult.Unsupported : AudioResult.NotInitialized;
        }

        // Only whole frames can be mixed: 1024 floats in stereo are 512 frames, 1023 are refused.
        if (destination.Length % SpeakerChannels != 0)
        {
            return AudioResult.InvalidParam;
        }

        if (Suspended)
        {
            destination.Clear();
            return AudioResult.Ok;
        }

        RenderInto(_device, destination, SpeakerChannels);
        return AudioResult.Ok;
    }

    /// <summary>
    /// AL takes a count of frames, not floats, hence the division; the span's length must be a
    /// multiple of the speakers.
    /// </summary>
    public static void RenderInto(IntPtr device, Span<float> destination, int speakers)
    {
        fixed (float* p = destination)
        {
            AlExtensions.RenderSamples(device, p, destination.Length / speakers);
        }
    }

    /// <summary>
    /// Each output is silenced in its own way: the device by a native pause, the pump by its flag,
    /// and Loopback by Render, which checks Suspended itself.
    /// </summary>
    public AudioResult Suspend()
    {
        if (!Initialized)
        {
            return AudioResult.NotInitialized;
        }

        if (Output == OutputKind.Device)
        {
            AlExtensions.DevicePause(_device);
        }

        Suspended = true;
        if (_pump is not null)
        {
            _pump.Suspended = true;
        }

        return AudioResult.Ok;
    }

    public AudioResult Resume()
    {
        if (!Initialized)
        {
            return AudioResult.NotInitialized;
        }

        if (Output == OutputKind.Device)
        {
            AlExtensions.DeviceResume(_device);
        }

        Suspended = false;
        if (_pump is not null)
        {
            _pump.Suspended = false;
        }

        return AudioResult.Ok;
    }

    /// <summary>Stops the output and frees every object of the system.</summary>
    public void Close()
    {
        // The recording writes into one of the sounds, so it ends before they are released.
        Recording?.Dispose();
        Recording = null;
        // Stopped before the context goes, because the pump renders from it.
        _pump?.Stop();
        _pump = null;
        if (Initialized && Output == OutputKind.Device)
        {
            // The device's mixer stops before anything it reads goes.
            AlExtensions.DevicePause(_device);
        }

        // Still zero when Init failed early or never ran, and then there are no AL objects to
        // delete.
        if (Context != IntPtr.Zero)
        {
            AudioGate.Use(Context);
            foreach (var slot in Slots)
            {
                slot.Free(false);
            }

            foreach (var sound in Sounds.ToArray())
            {
                sound.Release();
            }

            foreach (var group in Groups)
            {
                group.DeleteSlots();
                group.Generation++;
            }

            foreach (var dsp in Dsps)
            {
                dsp.Delete();
                dsp.Generation++;
            }

            var filter = Filter;
            if (filter != 0)
            {
                AlExtensions.DeleteFilters(1, &filter);
            }

            // Sources go before the retired buffers, since AL refuses to delete a buffer that is
            // still attached to a source.
            foreach (var slot in Slots)
            {
                var source = slot.Source;
                Al.DeleteSources(1, &source);
            }

            // The output has stopped: nothing mixes any more.
            DeleteRetired(true);

            AudioGate.Forget(Context);
            Alc.DestroyContext(Context);
        }

        // Comes after the context, as a device can't be closed while it still has one.
        if (_device != IntPtr.Zero)
        {
            Alc.CloseDevice(_device);
        }

        // Clears all handles and lists, so a second Close finds nothing left to free.
        Sounds.Clear();
        Groups.Clear();
        Dsps.Clear();
        Slots = [];
        Master = null;
        Context = IntPtr.Zero;
        _device = IntPtr.Zero;
        Filter = 0;
        Initialized = false;
        Closed = true;
    }

    private bool OpenDevice(int maxChannels)
    {
        // True with a zero device means that opening ahead already failed; it isn't tried again.
        if (!PreparedDevice.TryTake(out var device))
        {
            device = AlsaMessages.Quiet(() => Alc.OpenDevice(null));
        }

        if (device == IntPtr.Zero)
        {
            return false;
        }

        // Pairs of name and value, ended by a zero. For 64 channels this asks for 72 mono and 72
        // stereo sources, 8 to spare.
        int[] attributes = [Alc.MaxAuxiliarySends, 4, Alc.MonoSources, maxChannels + 8, Alc.StereoSources, maxChannels + 8, 0];
        return CreateContext(device, attributes);
    }

    private bool OpenLoopback(int maxChannels)
    {
        var device = AlExtensions.LoopbackOpenDevice(null);
        if (device == IntPtr.Zero)
        {
            return false;
        }

        var channels = SpeakerChannels == 1 ? Alc.MonoSoft : Alc.StereoSoft;
        // The format has to be accepted before a context is made with it, or the rendered floats
        // wouldn't match what Render's caller expects.
        if (AlExtensions.IsRenderFormatSupported(device, SampleRate, channels, Alc.FloatSoft) == 0)
        {
            Alc.CloseDevice(device);
            return false;
        }

        int[] attributes =
        [
            Alc.FormatChannelsSoft, channels, Alc.FormatTypeSoft, Alc.FloatSoft, Alc.Frequency, SampleRate,
            Alc.MaxAuxiliarySends, 4, Alc.MonoSources, maxChannels + 8, Alc.StereoSources, maxChannels + 8,
            Alc.HrtfSoft, Alc.False, Alc.OutputLimiterSoft, Alc.False, 0,
        ];
        return CreateContext(device, attributes);
    }

    /// <summary>
    /// Takes over the device: it is closed here on failure, so callers must not close it again. The
    /// fields are set only on success, which leaves Init free to try a loopback device after a
    /// failed real one.
    /// </summary>
    private bool CreateContext(IntPtr device, int[] attributes)
    {
        IntPtr context;
        fixed (int* p = attributes)
        {
            context = Alc.CreateContext(device, p);
        }

        if (context == IntPtr.Zero)
        {
            Alc.CloseDevice(device);
            return false;
        }

        _device = device;
        Context = context;
        return true;
    }

    private sealed record RegisteredCodec(ICodecPlugin Codec, uint Priority);
}
