using Engine;
using Engine.Core;

namespace Platform.Audio.Capture;

/// <summary>
/// Where recording comes from: the machine's OpenAL capture devices, or, when <see cref="FeedFile"/> is set, one
/// driver that plays a PCM or WAV file as if it were a microphone (for tests and machines without one).
/// </summary>
public static class CaptureDevices
{
    /// <summary>A WAV file, or raw 16-bit PCM at <see cref="FeedRate"/> and <see cref="FeedChannels"/>, to capture from.</summary>
    public static string? FeedFile { get; set; }

    public static int FeedRate { get; set; } = 44100;

    public static int FeedChannels { get; set; } = 1;

    /// <summary>The clock that paces the file-fed driver; real time unless a test gives its own.</summary>
    public static Func<TimeSpan> FeedClock { get; set; } = () => TimeSource.Elapsed;

    public static void Reset()
    {
        FeedFile = null;
        FeedRate = 44100;
        FeedChannels = 1;
        FeedClock = () => TimeSource.Elapsed;
    }

    public static int Count => FeedFile is not null ? 1 : OpenAlCaptureDriver.DeviceNames().Count;

    /// <summary>Whether the first recording device opens; the microphone permission follows it.</summary>
    public static bool CanOpen()
    {
        using var driver = Open(0);
        return driver is not null;
    }

    /// <summary>Opens driver <paramref name="index"/>; null when there is no such device or it does not open.</summary>
    public static ICaptureDriver? Open(int index)
    {
        if (FeedFile is not null)
        {
            return index == 0 ? FileCaptureDriver.Open(FeedFile, FeedRate, FeedChannels, FeedClock) : null;
        }

        var names = OpenAlCaptureDriver.DeviceNames();
        return index >= 0 && index < names.Count ? OpenAlCaptureDriver.Open(names[index]) : null;
    }
}
