using Platform.Audio.Mixing;

namespace Platform.Audio;

/// <summary>
/// A handle to one audio system: output, channels, channel groups, effects and sounds. Several systems may
/// live at once; each call checks that the handle is still the live one and answers a result code.
/// </summary>
public readonly partial struct AudioSystem : IEquatable<AudioSystem>
{
    /// <summary>This layer's version: major, minor and patch in the bytes of 0x00MMmmpp.</summary>
    public const uint LayerVersion = 0x00020100;

    internal readonly SystemCore? Core;
    internal readonly int Generation;

    internal AudioSystem(SystemCore core)
    {
        Core = core;
        Generation = core.Generation;
    }

    public bool HasHandle => Core is not null && Core.Generation == Generation;

    /// <summary>
    /// Loads the native library and takes its entry points now, from any thread, so that the first system's
    /// start need not (it does so otherwise); false when the library or one of its entry points is missing.
    /// </summary>
    public static bool PrepareLibrary()
    {
        Native.OpenAlLibrary.EnsureResolver();
        return Native.AlExtensions.Load();
    }

    /// <summary>
    /// Opens the default output device now, from any thread (after <see cref="PrepareLibrary"/>), for the first
    /// system whose <see cref="Init"/> opens a device; once a process, and only before any system opened one.
    /// A device nobody takes is closed by <see cref="ReleasePreparedDevice"/>.
    /// </summary>
    public static void PrepareDevice()
    {
        Native.OpenAlLibrary.EnsureResolver();
        if (Native.AlExtensions.Load())
        {
            PreparedDevice.Open();
        }
    }

    /// <summary>Closes the device <see cref="PrepareDevice"/> opened if no system took it.</summary>
    public static void ReleasePreparedDevice() => PreparedDevice.Release();

    public static AudioResult Create(out AudioSystem system)
    {
        Native.OpenAlLibrary.EnsureResolver();
        system = new AudioSystem(new SystemCore());
        return AudioResult.Ok;
    }

    public AudioResult GetVersion(out uint version)
    {
        version = HasHandle ? LayerVersion : 0;
        return HasHandle ? AudioResult.Ok : AudioResult.InvalidHandle;
    }

    /// <summary>Chooses the output; before <see cref="Init"/>.</summary>
    public AudioResult SetOutput(OutputKind output) => Do(core =>
    {
        if (core.Initialized)
        {
            return AudioResult.AlreadyInitialized;
        }

        core.RequestedOutput = output;
        return AudioResult.Ok;
    });

    /// <summary>The output that Init opened: <see cref="OutputKind.NoSound"/> where no device opened.</summary>
    public AudioResult GetOutput(out OutputKind output)
    {
        var actual = OutputKind.Auto;
        var result = Do(core =>
        {
            actual = core.Initialized ? core.Output : core.RequestedOutput;
            return AudioResult.Ok;
        });
        output = actual;
        return result;
    }

    /// <summary>The plug-in that takes the mix of a <see cref="OutputKind.Plugin"/> system; before <see cref="Init"/>.</summary>
    public AudioResult SetOutputPlugin(IOutputPlugin plugin) => Do(core =>
    {
        if (core.Initialized)
        {
            return AudioResult.AlreadyInitialized;
        }

        core.OutputPlugin = plugin;
        core.RequestedOutput = OutputKind.Plugin;
        return AudioResult.Ok;
    });

    /// <summary>The mixing rate and speaker count (1 or 2) of the loopback outputs; before <see cref="Init"/>.</summary>
    public AudioResult SetSoftwareFormat(int sampleRate, int speakers) => Do(core =>
    {
        if (core.Initialized)
        {
            return AudioResult.AlreadyInitialized;
        }

        if (sampleRate is < 8000 or > 192000 || speakers is < 1 or > 2)
        {
            return AudioResult.InvalidParam;
        }

        core.SampleRate = sampleRate;
        core.SpeakerChannels = speakers;
        return AudioResult.Ok;
    });

    public AudioResult GetSoftwareFormat(out int sampleRate, out int speakers)
    {
        int rate = 0, count = 0;
        var result = Do(core =>
        {
            rate = core.SampleRate;
            count = core.SpeakerChannels;
            return AudioResult.Ok;
        });
        sampleRate = rate;
        speakers = count;
        return result;
    }

    /// <summary>Adds a codec; lower priorities are tried first (the built-in WAV, OGG and MP3 codecs have 100 to 300).</summary>
    public AudioResult RegisterCodec(ICodecPlugin codec, uint priority)
    {
        if (codec is null)
        {
            return AudioResult.InvalidParam;
        }

        return Do(core =>
        {
            core.RegisterCodec(codec, priority);
            return AudioResult.Ok;
        });
    }

    public AudioResult Init(int maxChannels) => Do(core => core.Init(maxChannels));

    /// <summary>Frees the channels that have run out; once a frame.</summary>
    public AudioResult Update() => DoInitialized(core =>
    {
        core.Update();
        return AudioResult.Ok;
    });

    /// <summary>Stops the output and frees every object of the system; the handle stays until <see cref="Release"/>.</summary>
    public AudioResult Close() => Do(core =>
    {
        core.Close();
        return AudioResult.Ok;
    });

    public AudioResult Release() => Do(core =>
    {
        core.Close();
        core.Generation++;
        return AudioResult.Ok;
    });

    public AudioResult MixerSuspend() => Do(core => core.Suspend());

    public AudioResult MixerResume() => Do(core => core.Resume());

    /// <summary>Mixes the next frames of a <see cref="OutputKind.Loopback"/> system into interleaved floats.</summary>
    public AudioResult Render(Span<float> destination)
    {
        var core = Core;
        if (!HasHandle || core is null)
        {
            return AudioResult.InvalidHandle;
        }

        return core.Render(destination);
    }

    public AudioResult GetMasterChannelGroup(out AudioChannelGroup group)
    {
        AudioChannelGroup found = default;
        var result = DoInitialized(core =>
        {
            found = new AudioChannelGroup(core.Master!);
            return AudioResult.Ok;
        });
        group = found;
        return result;
    }

    public AudioResult CreateChannelGroup(string name, out AudioChannelGroup group)
    {
        AudioChannelGroup made = default;
        var result = DoInitialized(core =>
        {
            var created = new GroupCore(core, name ?? "", false);
            core.Groups.Add(created);
            made = new AudioChannelGroup(created);
            return AudioResult.Ok;
        });
        group = made;
        return result;
    }

    public AudioResult CreateDsp(DspType type, out AudioDsp dsp)
    {
        AudioDsp made = default;
        var result = DoInitialized(core =>
        {
            var created = new DspCore(core, type);
            core.Dsps.Add(created);
            made = new AudioDsp(created);
            return AudioResult.Ok;
        });
        dsp = made;
        return result;
    }

    /// <summary>Opens a file, or a path under a prefix of <see cref="AudioPaths"/>.</summary>
    public AudioResult CreateSound(string path, SoundMode mode, out AudioSound sound)
    {
        if (string.IsNullOrEmpty(path))
        {
            sound = default;
            return AudioResult.InvalidParam;
        }

        return CreateSound(() => AudioPaths.Open(path), mode, out sound);
    }

    /// <summary>Opens a sound from encoded bytes in memory.</summary>
    public AudioResult CreateSound(byte[] encoded, SoundMode mode, out AudioSound sound)
    {
        if (encoded is null)
        {
            sound = default;
            return AudioResult.InvalidParam;
        }

        return CreateSound(() => new MemoryStream(encoded, false), mode, out sound);
    }

    /// <summary>A user-filled ring of 16-bit PCM that plays in a loop; fill it through lock and unlock.</summary>
    public AudioResult CreateRingSound(int sampleRate, int channels, int frames, out AudioSound sound)
    {
        AudioSound made = default;
        var result = DoInitialized(core =>
        {
            if (sampleRate is < 1000 or > 384000 || channels is < 1 or > 2 || frames is < 16 or > (1 << 26))
            {
                return AudioResult.InvalidParam;
            }

            var created = new SoundCore(core, SoundMode.Loop);
            created.MakeRing(sampleRate, channels, frames);
            core.Sounds.Add(created);
            made = new AudioSound(created);
            return AudioResult.Ok;
        });
        sound = made;
        return result;
    }

    /// <summary>Starts a sound on a channel of the group (the master group when the group has no handle).</summary>
    public AudioResult PlaySound(AudioSound sound, AudioChannelGroup group, bool paused, out AudioChannel channel)
    {
        AudioChannel made = default;
        var result = DoInitialized(core =>
        {
            if (!sound.HasHandle || sound.Core!.System != core)
            {
                return AudioResult.InvalidHandle;
            }

            var target = group.HasHandle ? group.Core! : core.Master!;
            if (target.System != core)
            {
                return AudioResult.InvalidParam;
            }

            var started = core.Play(sound.Core, target, paused, out var slot);
            if (slot is not null)
            {
                made = new AudioChannel(slot);
            }

            return started;
        });
        channel = made;
        return result;
    }

    private AudioResult CreateSound(Func<Stream?> open, SoundMode mode, out AudioSound sound)
    {
        SoundCore? created = null;
        IReadOnlyList<ICodecPlugin> codecs = [];
        var result = DoInitialized(core =>
        {
            created = new SoundCore(core, mode);
            codecs = core.Codecs;
            core.Sounds.Add(created);
            return AudioResult.Ok;
        });
        if (result != AudioResult.Ok || created is null)
        {
            sound = default;
            return result;
        }

        sound = new AudioSound(created);
        if ((mode & SoundMode.NonBlocking) != 0)
        {
            var opening = created;
            ThreadPool.QueueUserWorkItem(_ => opening.Open(open, codecs));
            return AudioResult.Ok;
        }

        created.Open(open, codecs);
        if (created.OpenResult != AudioResult.Ok)
        {
            var failed = created.OpenResult;
            sound.Release();
            sound = default;
            return failed;
        }

        return AudioResult.Ok;
    }

    private AudioResult Do(Func<SystemCore, AudioResult> action)
    {
        lock (AudioGate.Sync)
        {
            var core = Core;
            if (!HasHandle || core is null)
            {
                return AudioResult.InvalidHandle;
            }

            if (core.Context != IntPtr.Zero)
            {
                AudioGate.Use(core.Context);
            }

            return action(core);
        }
    }

    private AudioResult DoInitialized(Func<SystemCore, AudioResult> action) =>
        Do(core => core.Initialized ? action(core) : AudioResult.NotInitialized);

    public bool Equals(AudioSystem other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is AudioSystem other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Generation);

    public static bool operator ==(AudioSystem left, AudioSystem right) => left.Equals(right);

    public static bool operator !=(AudioSystem left, AudioSystem right) => !left.Equals(right);
}
