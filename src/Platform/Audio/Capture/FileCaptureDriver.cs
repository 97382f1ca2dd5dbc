/*
 * Loads a whole recording into memory and hands it out at the speed a microphone would. Open tries
 * the file as WAV first and otherwise takes its bytes as raw PCM, Start notes the clock, and each
 * Read compares the time elapsed since then with what was already delivered. Nothing runs in the
 * background: audio moves only when Read is called, and Read gives 0 until Start and after Stop.
 */
namespace Platform.Audio.Capture;

/// <summary>
/// A microphone fed from a file: its PCM comes out paced by a clock, as fast as a device would capture it, and
/// silence follows the file's end.
/// </summary>
public sealed class FileCaptureDriver : ICaptureDriver
{
    private readonly byte[] _pcm;
    private readonly Func<TimeSpan> _clock;
    private readonly int _frameBytes;
    private TimeSpan _startedAt;
    private long _delivered;
    private bool _running;

    private FileCaptureDriver(string name, byte[] pcm, int rate, int channels, Func<TimeSpan> clock)
    {
        Name = name;
        _pcm = pcm;
        NativeRate = rate;
        NativeChannels = channels;
        _clock = clock;
        _frameBytes = channels * 2;
    }

    public string Name { get; }

    public int NativeRate { get; }

    public int NativeChannels { get; }

    /// <summary>A WAV file by its header, anything else as raw PCM of the given format; null when it cannot be read.</summary>
    public static FileCaptureDriver? Open(string path, int rate, int channels, Func<TimeSpan> clock)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            using (var wav = new Codecs.WavCodec().Open(new MemoryStream(bytes)))
            {
                if (wav is not null)
                {
                    return new FileCaptureDriver(Path.GetFileName(path), ReadAll(wav), wav.SampleRate, wav.Channels, clock);
                }
            }

            return rate > 0 && channels is >= 1 and <= 8 ? new FileCaptureDriver(Path.GetFileName(path), bytes, rate, channels, clock) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[] ReadAll(IAudioDecoder wav)
    {
        using var pcm = new MemoryStream();
        var chunk = new short[4096 * wav.Channels];
        int frames;
        while ((frames = wav.Read(chunk)) > 0)
        {
            pcm.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(chunk.AsSpan(0, frames * wav.Channels)));
        }

        return pcm.ToArray();
    }

    public void Start()
    {
        _startedAt = _clock();
        // Starting again plays the file from its beginning.
        _delivered = 0;
        _running = true;
    }

    public void Stop() => _running = false;

    public int Read(Span<byte> destination)
    {
        if (!_running)
        {
            return 0;
        }

        // The cast drops a part frame before scaling to bytes, so due is a whole number of frames:
        // 0.5 s at 44100 Hz mono is 22050 frames, or 44100 bytes.
        var due = (long)((_clock() - _startedAt).TotalSeconds * NativeRate) * _frameBytes;
        // What does not fit the destination stays due and comes out in a later read.
        var count = (int)Math.Min(due - _delivered, destination.Length / _frameBytes * _frameBytes);
        if (count <= 0)
        {
            return 0;
        }

        // With 1000 bytes of PCM, 900 delivered and 300 to give, 100 come from the file and 200
        // are cleared to silence.
        var fromFile = (int)Math.Clamp(_pcm.Length - _delivered, 0, count);
        _pcm.AsSpan((int)Math.Min(_delivered, _pcm.Length), fromFile).CopyTo(destination);
        destination[fromFile..count].Clear();
        _delivered += count;
        return count;
    }

    public void Dispose() => _running = false;
}
