namespace Platform.Audio.Capture;

/// <summary>A recording device: signed 16-bit interleaved PCM at its native rate and channel count.</summary>
public interface ICaptureDriver : IDisposable
{
    string Name { get; }

    int NativeRate { get; }

    int NativeChannels { get; }

    void Start();

    void Stop();

    /// <summary>Moves the PCM captured since the last read (whole sample frames) into <paramref name="destination"/>; its byte count.</summary>
    int Read(Span<byte> destination);
}
