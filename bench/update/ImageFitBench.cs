using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using SkiaSharp;

namespace Bench.Update;

/// <summary>
/// A 12-megapixel photo fitted within 1024 pixels, file to file: the image helper against SkiaSharp's own
/// decode, linear resize and JPEG encode of the same file, at the same quality.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ImageFitBench
{
    private string _folder = "";
    private string _photo = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("image-fit-bench-").FullName;
        Engine.Application.PersistentDataPath = _folder;

        // A photo-like picture: smooth gradients with fine detail, so the codecs have real work.
        var texture = new Texture2D(4000, 3000);
        var pixels = texture.Pixels;
        for (var y = 0; y < 3000; y++)
        {
            for (var x = 0; x < 4000; x++)
            {
                var o = ((y * 4000) + x) * 4;
                pixels[o] = (byte)(x * 255 / 3999);
                pixels[o + 1] = (byte)(y * 255 / 2999);
                pixels[o + 2] = (byte)((x ^ y) & 0xFF);
                pixels[o + 3] = 255;
            }
        }

        _photo = Path.Combine(_folder, "photo.jpg");
        File.WriteAllBytes(_photo, texture.EncodeToJpeg(90));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long SkiaResize()
    {
        using var source = SKBitmap.Decode(File.ReadAllBytes(_photo));
        var info = new SKImageInfo(1024, 1024 * source.Height / source.Width, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var scaled = source.Resize(info, new SKSamplingOptions(SKFilterMode.Linear));
        using var data = scaled.Encode(SKEncodedImageFormat.Jpeg, Texture2D.DefaultJpegQuality);
        var bytes = data.ToArray();
        File.WriteAllBytes(Path.Combine(_folder, "skia.jpg"), bytes);
        return bytes.Length;
    }

    [Benchmark]
    public long AdjustImageMaxSize()
    {
        var target = Path.Combine(_folder, "_photo.jpg");
        return ImageHelper.AdjustImageMaxSize(_photo, ref target, 1024, false)!.Length;
    }
}
