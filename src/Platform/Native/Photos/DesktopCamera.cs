using Engine.Core;

namespace Platform.Native.Photos;

/// <summary>The machine's camera: the first video4linux2 device, read through FFmpeg.</summary>
public static class DesktopCamera
{
    /// <summary>The video devices present, by name.</summary>
    public static IReadOnlyList<string> Devices()
    {
        try
        {
            return Directory.Exists("/dev")
                ? [.. Directory.EnumerateFileSystemEntries("/dev", "video*").Order(StringComparer.Ordinal)]
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Core.EngineLog.Warning($"video devices not listed: {e.Message}");
            return [];
        }
    }

    /// <summary>Writes one frame of the first camera as a JPEG at <paramref name="target"/>; false when there is no camera or it gave no frame.</summary>
    public static bool TryCapture(string target)
    {
        var devices = Devices();
        return devices.Count > 0 && V4l2Capture.TryCaptureJpeg(devices[0], target);
    }
}
