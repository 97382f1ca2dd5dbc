/*
 * Compares pbc.decode with the generated protobuf parser on damaged input, asking only whether
 * each accepts the bytes, not what it reads. The constructor registers the descriptor set shared
 * with PbcTests and defines a Lua helper that turns a decode error into text. The test encodes one
 * well-filled message, damages a fresh copy for each case through Mutate, and gives the same bytes
 * to both parsers.
 */
using System.Diagnostics;
using Google.Protobuf;
using Platform.Scripting;
using Platform.Tests.Scripting.Protos;

namespace Platform.Tests.Scripting;

/// <summary>Random, truncated and bit-flipped messages: <c>pbc.decode</c> accepts exactly what the generated parser accepts.</summary>
public sealed class PbcFuzzTests : IDisposable
{
    /// <summary>
    /// With a fixed seed the sequence of cases repeats, so the case number in a failure message is
    /// enough to reach the same bytes again.
    /// </summary>
    private const int Seed = 4471;
    private const int Cases = 3000;
    /// <summary>
    /// A slow machine ends the loop early at this limit instead of failing; fewer cases are then
    /// compared.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    private readonly ScriptVm _vm = new();

    public PbcFuzzTests()
    {
        PbcModule.Install(_vm).Register(PbcTests.DescriptorSet());
        _vm.DoString("""
            pbc = require 'pbc'
            function tryDecode(name, bytes) local ok, e = pcall(pbc.decode, name, bytes) return ok and 'ok' or e end
            """, "pbc-fuzz");
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Hostile_messages_are_accepted_exactly_when_the_generated_parser_accepts_them()
    {
        var random = new Random(Seed);
        // Multi-byte text in many fields lets a single flipped bit produce invalid UTF-8, while
        // the blob already holds bytes that would be invalid in a string field.
        var outer = new Outer { Inner = new Inner { Id = 3, Name = "naïve", Child = new Inner { Name = "中文" } }, Word = "wörd" };
        outer.PackedNumbers.Add([1, -1, 300]);
        outer.PlainNumbers.Add([5, -6]);
        outer.Names.Add(["a", "é", "中文"]);
        outer.Items.Add([new Inner { Id = 10, Name = "ü" }, new Inner()]);
        outer.Moods.Add([Mood.Happy, Mood.Gloomy]);
        outer.Counts.Add("ключ", 1);
        outer.ById.Add(7, new Inner { Name = "ß" });
        outer.Weights.Add([0.5]);
        outer.Blobs.Add(ByteString.CopyFrom(0xC0, 0xAF));
        outer.Zigzags.Add([-1, long.MinValue]);
        var original = outer.ToByteArray();
        var tryDecode = _vm.GetFunction("tryDecode")!;

        var clock = Stopwatch.StartNew();
        var refused = 0;
        for (var n = 0; n < Cases && clock.Elapsed < Budget; n++)
        {
            var (kind, bytes) = Mutate(random, original);
            string? why = null;
            try
            {
                Outer.Parser.ParseFrom(bytes);
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or ArgumentException)
            {
                // Only these exception types count as a refusal. Another type escapes and fails
                // the test.
                why = e.Message;
            }

            var generated = why is null;

            var result = tryDecode.Invoke<string>("pbctest.Outer", bytes);
            Assert.True(generated == (result == "ok"), $"case {n} ({kind}) of seed {Seed}: generated {why ?? "accepts"}, pbc.decode says {result} for {Convert.ToHexString(bytes)}");
            refused += generated ? 0 : 1;
        }

        Assert.Equal(0, _vm.StackTop);
        // Both outcomes must occur, with 1 to 2999 refusals; otherwise a decoder that gave one
        // fixed answer could pass.
        Assert.InRange(refused, 1, Cases - 1);
    }

    private static (string Kind, byte[] Bytes) Mutate(Random random, byte[] original)
    {
        var copy = (byte[])original.Clone();
        switch (random.Next(4))
        {
            case 0:
                // The length runs from 0 to one less than the full length, so the result is
                // shorter than the original and may be empty.
                return ("truncated", original[..random.Next(original.Length)]);
            case 1:
                // Flips one to three bits. The same bit can be drawn twice, which restores it.
                for (var i = random.Next(1, 4); i > 0; i--)
                {
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                }

                return ("bit flips", copy);
            case 2:
                {
                    var at = random.Next(copy.Length);
                    // Overwrites one to five bytes, cut short where the array ends.
                    random.NextBytes(copy.AsSpan(at, Math.Min(copy.Length - at, random.Next(1, 6))));
                    return ("random run", copy);
                }

            default:
                {
                    var noise = new byte[random.Next(0, 64)];
                    random.NextBytes(noise);
                    return ("random", noise);
                }
        }
    }
}
