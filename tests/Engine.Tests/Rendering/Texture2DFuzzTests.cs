/*
 * Feeds damaged images to Texture2D.Decode and checks that it returns, with null or with a texture
 * within its limits. One test walks through the prefixes of a valid JPEG and PNG; the other draws
 * mutations of valid images from a seeded generator. Both hand their loops to RunGuarded, which
 * runs them on a separate thread with a time limit and passes any failure back to the test's
 * thread.
 */
using System.Diagnostics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Truncated, bit-flipped and random images: every decode ends, with null or a texture no larger than allowed.</summary>
public sealed class Texture2DFuzzTests
{
    /// <summary>
    /// A fixed seed repeats the same sequence of cases, so the case number in a failure message is
    /// enough to find it again.
    /// </summary>
    private const int Seed = 7321;
    private const int RandomCases = 1500;
    /// <summary>
    /// On a slow machine the loop stops early at this time and the test can still pass; it is not a
    /// failure limit.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);

    // Far beyond what the cases need; only a decoder that never returns reaches it.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    [Fact]
    public void Every_prefix_of_a_jpeg_and_a_png_decodes_to_null_or_to_the_whole_image()
    {
        var jpeg = TestImages.Jpeg(24, 20, TestImages.Gradient(24, 20));
        var png = TestImages.Png(24, 20, TestImages.Gradient(24, 20));
        RunGuarded(() =>
        {
            foreach (var image in new[] { jpeg, png })
            {
                // The undamaged image sets the reference, and has to decode for the comparison to
                // mean anything.
                var whole = Texture2D.Decode(image)!.Pixels;
                for (var cut = 0; cut < image.Length; cut++)
                {
                    // Only the trailing checksums and end markers may be missing from a prefix that decodes.
                    var texture = Texture2D.Decode(image.AsSpan(0, cut));
                    Assert.True(texture is null || texture.Pixels.AsSpan().SequenceEqual(whole), $"a {cut}-byte prefix of {image.Length} decoded to other pixels");
                }
            }
        });
    }

    [Fact]
    public void Damaged_and_random_images_end_with_null_or_a_bounded_texture()
    {
        var originals = new[]
        {
            TestImages.Jpeg(24, 20, TestImages.Gradient(24, 20)),
            TestImages.Png(24, 20, TestImages.Gradient(24, 20)),
            TestImages.Jpeg(64, 8, TestImages.Gradient(64, 8)),
        };
        RunGuarded(() =>
        {
            var random = new Random(Seed);
            var clock = Stopwatch.StartNew();
            var (decoded, refused) = (0, 0);
            for (var n = 0; n < RandomCases && clock.Elapsed < Budget; n++)
            {
                // Mutate works on a copy, so the originals stay valid for later cases.
                var (kind, bytes) = Mutate(random, originals[random.Next(originals.Length)]);
                var texture = Texture2D.Decode(bytes);
                refused += texture is null ? 1 : 0;
                if (texture is not null)
                {
                    decoded++;
                    Assert.True(
                        texture.Width <= Texture2D.MaxDecodedSide && texture.Height <= Texture2D.MaxDecodedSide && texture.Pixels.Length == texture.Width * texture.Height * 4,
                        $"case {n} ({kind}) of seed {Seed}: {texture.Width}x{texture.Height}");
                }
            }

            // The cases reach the codecs' pixel decoding, not only their first checks.
            Assert.True(decoded > 0 && refused > 0, $"{decoded} decoded, {refused} refused");
        });
    }

    /// <summary>
    /// Returns one of four kinds of damage with equal odds. The kind is a label for the failure
    /// message.
    /// </summary>
    private static (string Kind, byte[] Bytes) Mutate(Random random, byte[] image)
    {
        var copy = (byte[])image.Clone();
        switch (random.Next(4))
        {
            case 0:
                // The upper bound is exclusive, so 1 to 4 bits are flipped. Two flips may hit the
                // same bit and cancel out.
                for (var i = random.Next(1, 5); i > 0; i--)
                {
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                }

                return ("bit flips", copy);
            case 1:
                {
                    // Damage in the header, where the decoders' parsers are.
                    var at = random.Next(Math.Min(copy.Length, 700));
                    random.NextBytes(copy.AsSpan(at, Math.Min(copy.Length - at, random.Next(1, 5))));
                    // The cut falls anywhere from the damaged place to the full length: with 1000
                    // bytes and damage at 300, the result has 300 to 1000 bytes.
                    return ("header bytes", copy[..random.Next(at, copy.Length + 1)]);
                }

            case 2:
                {
                    var flipped = copy[..random.Next(copy.Length)];
                    // The cut can be at 0, and an empty array has no byte to index.
                    if (flipped.Length > 0)
                    {
                        // Inverting all eight bits changes the byte whatever it was.
                        flipped[random.Next(flipped.Length)] ^= 0xFF;
                    }

                    return ("cut and flipped", flipped);
                }

            default:
                {
                    var noise = new byte[random.Next(1, 200)];
                    random.NextBytes(noise);
                    // Keeps 2 to 39 real leading bytes, less if the noise is shorter. Two are
                    // enough for a JPEG's start marker; a PNG's signature takes eight.
                    image.AsSpan(0, Math.Min(image.Length, Math.Min(noise.Length, random.Next(2, 40)))).CopyTo(noise);
                    return ("signature then noise", noise);
                }
        }
    }

    // The cases run on a thread of their own, so that a decoder that never returns fails the test instead of hanging the run.
    private static void RunGuarded(Action cases)
    {
        // Written by the worker and read only after a successful Join, which makes the write
        // visible here.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                cases();
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the whole test process, so it is
                // kept and rethrown by the caller.
                failure = e;
            }
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(HangGuard), "an image decode never returned");
        if (failure is not null)
        {
            // Throwing through the dispatch info keeps the stack trace of the failed assertion; a
            // plain throw would replace it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }
}
