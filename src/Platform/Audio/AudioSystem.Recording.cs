using Platform.Audio.Capture;
using Platform.Audio.Mixing;

namespace Platform.Audio;

/// <summary>Recording: a capture driver fills one of the system's sounds, and its position says how far.</summary>
public readonly partial struct AudioSystem
{
    public AudioResult GetRecordNumDrivers(out int drivers)
    {
        var count = 0;
        var result = DoInitialized(_ =>
        {
            count = CaptureDevices.Count;
            return AudioResult.Ok;
        });
        drivers = count;
        return result;
    }

    /// <summary>The name, native rate and channel count of recording driver <paramref name="id"/>.</summary>
    public AudioResult GetRecordDriverInfo(int id, out string name, out int nativeRate, out int nativeChannels)
    {
        string found = string.Empty;
        int rate = 0, channels = 0;
        var result = DoInitialized(_ =>
        {
            using var driver = CaptureDevices.Open(id);
            if (driver is null)
            {
                return AudioResult.InvalidParam;
            }

            (found, rate, channels) = (driver.Name, driver.NativeRate, driver.NativeChannels);
            return AudioResult.Ok;
        });
        (name, nativeRate, nativeChannels) = (found, rate, channels);
        return result;
    }

    /// <summary>Starts recording driver <paramref name="id"/> into <paramref name="sound"/> from its start.</summary>
    public AudioResult RecordStart(int id, AudioSound sound, bool loop) => DoInitialized(core =>
    {
        var target = sound.Core;
        if (target is null || !sound.HasHandle || target.System != core || target.Data is null)
        {
            return AudioResult.InvalidHandle;
        }

        var driver = CaptureDevices.Open(id);
        if (driver is null)
        {
            return AudioResult.InvalidParam;
        }

        if (driver.NativeChannels != target.Channels)
        {
            driver.Dispose();
            return AudioResult.BadFormat;
        }

        core.Recording?.Dispose();
        core.Recording = new CaptureRecording(driver, target, loop);
        driver.Start();
        return AudioResult.Ok;
    });

    /// <summary>The record position in PCM samples, after taking in what the driver captured since the last call.</summary>
    public AudioResult GetRecordPosition(int id, out uint position)
    {
        uint at = 0;
        var result = DoInitialized(core =>
        {
            if (core.Recording is null || id != 0)
            {
                return AudioResult.InvalidParam;
            }

            var advanced = core.Recording.Advance();
            at = core.Recording.Position;
            return advanced;
        });
        position = at;
        return result;
    }

    public AudioResult RecordStop(int id) => DoInitialized(core =>
    {
        core.Recording?.Dispose();
        core.Recording = null;
        return AudioResult.Ok;
    });
}
