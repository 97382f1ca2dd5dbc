using Platform.Audio.Capture;

namespace Platform.Audio.Mixing;

/// <summary>
/// A capture driver recording into a sound's PCM: each position query moves what the driver captured since into
/// the sound at the record position, wrapping round a looping sound.
/// </summary>
internal sealed class CaptureRecording(ICaptureDriver driver, SoundCore sound, bool loop) : IDisposable
{
    private byte[] _scratch = [];

    public ICaptureDriver Driver { get; } = driver;

    public SoundCore Sound { get; } = sound;

    /// <summary>The record position in sample frames inside the sound.</summary>
    public uint Position { get; private set; }

    public bool Finished { get; private set; }

    public AudioResult Advance()
    {
        var data = Sound.Data;
        if (data is null || Finished)
        {
            return data is null ? AudioResult.InvalidHandle : AudioResult.Ok;
        }

        var frameBytes = Sound.Channels * 2;
        var total = data.Length;
        var room = loop ? total : total - ((int)Position * frameBytes);
        if (_scratch.Length < total)
        {
            _scratch = new byte[total];
        }

        var count = Driver.Read(_scratch.AsSpan(0, room));
        if (count <= 0)
        {
            return AudioResult.Ok;
        }

        var result = data.Lock(Position * (uint)frameBytes, (uint)count, out var first, out var second);
        if (result != AudioResult.Ok)
        {
            return result;
        }

        _scratch.AsSpan(0, first.Count).CopyTo(first);
        _scratch.AsSpan(first.Count, second.Count).CopyTo(second);
        result = data.Unlock(first, second);
        var frames = (long)Position + (count / frameBytes);
        var soundFrames = total / frameBytes;
        Finished = !loop && frames >= soundFrames;
        Position = (uint)(frames % soundFrames);
        return result;
    }

    public void Dispose()
    {
        Driver.Stop();
        Driver.Dispose();
    }
}
