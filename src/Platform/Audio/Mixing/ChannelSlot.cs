using Platform.Audio.Native;

namespace Platform.Audio.Mixing;

/// <summary>
/// One of a system's channels: an AL source that plays a callback buffer fed by a reader. A handle names the
/// slot and a generation; a freed slot moves to the next generation, so old handles answer "invalid handle",
/// or "channel stolen" for the one whose sound was cut off for a newer one.
/// </summary>
internal sealed unsafe class ChannelSlot
{
    public ChannelSlot(SystemCore system, uint source)
    {
        System = system;
        Source = source;
    }

    public SystemCore System { get; }

    public uint Source { get; }

    public int Generation { get; private set; } = 1;

    public int StolenGeneration { get; private set; }

    public bool Active { get; private set; }

    public SoundCore? Sound { get; private set; }

    public GroupCore? Group { get; private set; }

    public PcmReader? Reader { get; private set; }

    public long StartOrder { get; private set; }

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public bool Paused { get; set; }

    public float Frequency { get; set; }

    private uint _buffer;
    private long _readerId;

    /// <summary>What a handle of this generation may do: Ok, or why not.</summary>
    public AudioResult Check(int generation) =>
        Active && generation == Generation ? AudioResult.Ok
        : generation == StolenGeneration ? AudioResult.ChannelStolen
        : AudioResult.InvalidHandle;

    public void Start(SoundCore sound, GroupCore group, PcmReader reader, bool paused, long order)
    {
        Active = true;
        Sound = sound;
        Group = group;
        Reader = reader;
        StartOrder = order;
        Volume = 1f;
        Mute = false;
        Paused = paused;
        Frequency = sound.Rate;
        _readerId = ReaderRegistry.Add(reader);
        uint buffer;
        Al.GenBuffers(1, &buffer);
        _buffer = buffer;
        AlExtensions.BufferCallback(buffer, sound.Channels == 1 ? Al.FormatMono16 : Al.FormatStereo16, sound.Rate, ReaderRegistry.Callback, new IntPtr(_readerId));
        // A source that played before stays "stopped", and an unpause only starts a paused or initial one.
        Al.SourceRewind(Source);
        Al.Sourcef(Source, Al.Pitch, 1f);
        Al.Sourcei(Source, Al.Buffer, (int)buffer);
        group.Channels.Add(this);
        group.ApplyTo(this);
        sound.Playing.Add(this);
        ApplyGain();
        if (!EffectivePaused)
        {
            Al.SourcePlay(Source);
        }
    }

    public bool EffectivePaused => Paused || (Group?.Paused ?? false) || (System.Master?.Paused ?? false);

    public void ApplyGain()
    {
        var gain = Mute ? 0f : Volume;
        gain *= Group?.Gain ?? 1f;
        if (Group is { IsMaster: false })
        {
            gain *= System.Master?.Gain ?? 1f;
        }

        Al.Sourcef(Source, Al.Gain, gain);
    }

    public void ApplyPause()
    {
        var state = State();
        if (EffectivePaused && state == Al.Playing)
        {
            Al.SourcePause(Source);
        }
        else if (!EffectivePaused && state is Al.Paused or Al.Initial)
        {
            Al.SourcePlay(Source);
        }
    }

    public int State()
    {
        int state;
        Al.GetSourcei(Source, Al.SourceState, &state);
        return state;
    }

    /// <summary>Playing or paused, not yet run out.</summary>
    public bool IsPlaying => Active && State() != Al.Stopped;

    public void DetachSends()
    {
        for (var send = 0; send < System.MaxSends; send++)
        {
            Al.Source3i(Source, Al.AuxiliarySendFilter, 0, send, Al.FilterNull);
        }
    }

    /// <summary>Moves a playing channel to another group (its group was released).</summary>
    public void MoveTo(GroupCore group)
    {
        Group?.Channels.Remove(this);
        Group = group;
        group.Channels.Add(this);
        group.ApplyTo(this);
        ApplyGain();
        ApplyPause();
    }

    /// <summary>Stops and frees the slot; <paramref name="stolen"/> marks the old handle as stolen.</summary>
    public void Free(bool stolen)
    {
        if (!Active)
        {
            return;
        }

        Al.SourceStop(Source);
        Al.Sourcei(Source, Al.Buffer, 0);
        DetachSends();
        // The mixer may still be between two updates with this buffer: it is deleted a little later.
        System.RetireBuffer(_buffer);
        _buffer = 0;
        ReaderRegistry.Remove(_readerId);
        Group?.Channels.Remove(this);
        Sound?.Playing.Remove(this);
        StolenGeneration = stolen ? Generation : StolenGeneration;
        Generation++;
        Active = false;
        Sound = null;
        Group = null;
        Reader = null;
    }
}
