namespace Platform.Audio;

/// <summary>
/// A pool of short effects on an audio system of its own: loads give ids, plays start a channel at a volume,
/// and at most the given number of effects sound at once (the oldest gives way).
/// </summary>
public sealed class SoundPool : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<int, AudioSound> _sounds = [];
    private readonly AudioSystem _system;
    private readonly bool _ready;
    private int _nextId;

    public SoundPool(int maxStreams, OutputKind output = OutputKind.Auto)
    {
        AudioSystem.Create(out _system);
        _system.SetOutput(output);
        _ready = _system.Init(Math.Clamp(maxStreams, 1, 64)) == AudioResult.Ok;
    }

    /// <summary>The pool's system, for its owner to render a loopback pool or read the output it got.</summary>
    public AudioSystem System => _system;

    /// <summary>Loads a file or an in-package path; 0 when it cannot be read.</summary>
    public int Load(string path)
    {
        lock (_gate)
        {
            if (!_ready || string.IsNullOrEmpty(path) || _system.CreateSound(path, SoundMode.Default, out var sound) != AudioResult.Ok)
            {
                return 0;
            }

            _sounds[++_nextId] = sound;
            return _nextId;
        }
    }

    public AudioResult Play(int id, float volume)
    {
        lock (_gate)
        {
            if (!_sounds.TryGetValue(id, out var sound))
            {
                return AudioResult.InvalidHandle;
            }

            _system.Update();
            var result = _system.PlaySound(sound, default, true, out var channel);
            if (result == AudioResult.Ok)
            {
                channel.SetVolume(volume);
                channel.SetPaused(false);
            }

            return result;
        }
    }

    public AudioResult Unload(int id)
    {
        lock (_gate)
        {
            return _sounds.Remove(id, out var sound) ? sound.Release() : AudioResult.InvalidHandle;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _sounds.Clear();
            _system.Release();
        }
    }
}
