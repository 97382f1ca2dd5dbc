/*
 * Checks that V4l2Capture writes one JPEG to a target path, and writes no file when the device is
 * missing. No camera is needed: joined JPEGs in a temporary folder stand for its stream, and Frame
 * gives each a flat shade, so the decoded photo tells which frame was kept.
 */
using Engine.Rendering;
using Platform.Native.Photos;

namespace Platform.Tests.Native.Photos;

public sealed class CameraCaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("camera-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] Frame(byte shade)
    {
        var texture = new Texture2D(16, 8);
        Array.Fill(texture.Pixels, shade);
        return texture.EncodeToJpeg();
    }

    [Fact]
    public void A_camera_that_is_not_there_takes_no_photo()
    {
        var target = Path.Combine(_folder, "photo.jpg");

        Assert.False(V4l2Capture.TryCaptureJpeg(Path.Combine(_folder, "video9"), target));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void The_frame_kept_is_the_first_whole_one_after_the_skipped_ones()
    {
        if (!V4l2Capture.IsInstalled)
        {
            Assert.Skip("FFmpeg's device input (Debian's libavdevice59) is not installed");
        }

        // A stream of MJPEG frames read by FFmpeg's MJPEG input, as a camera's frames are read.
        var stream = Path.Combine(_folder, "frames.mjpeg");
        File.WriteAllBytes(stream, [.. Frame(10), .. Frame(60), .. Frame(200), .. Frame(30)]);
        var target = Path.Combine(_folder, "photo.jpg");

        // Skipping 2 passes over shades 10 and 60, so 200 is kept and 30 is left unread or unused.
        Assert.True(V4l2Capture.TryReadJpegFrame(stream, "mjpeg", target, 2));

        var photo = Texture2D.Decode(File.ReadAllBytes(target))!;
        Assert.Equal((16, 8), (photo.Width, photo.Height));
        // JPEG is lossy, so the shade is checked within 10 of 200, far from the other three.
        Assert.InRange(photo.Pixels[0], 190, 210);
    }
}
