/*
 * Checks the AAC encode and decode handles frame by frame: the header check, the stream reader, a
 * tone's round trip, restarting after Stop, and damaged input. Header builds bare frames for the
 * first two, while AacFrames supplies really encoded ones for the others. Both handles start
 * themselves on the first call after construction or Stop, and report the bytes they produced
 * through a ref argument.
 */
using TestSupport;

namespace Shell.Tests.Audio;

public sealed class AacHandleTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Builds a seven-byte ADTS header padded with zeros to total. The 13-bit length is spread over
    /// bytes 3 to 5: 180 gives 0x80, 0x16 and 0x9F. Length and total are independent, so a header
    /// can claim more than the array holds.
    /// </summary>
    private static byte[] Header(int length, byte byte1 = 0xF1, byte byte6 = 0xFC, int total = 7)
    {
        var bytes = new byte[total];
        bytes[0] = 0xFF;
        bytes[1] = byte1;
        bytes[2] = 0x50;
        bytes[3] = (byte)(0x80 | ((length >> 11) & 0x03));
        bytes[4] = (byte)((length >> 3) & 0xFF);
        bytes[5] = (byte)(((length & 0x07) << 5) | 0x1F);
        bytes[6] = byte6;
        return bytes;
    }

    /// <summary>
    /// The number is the size the caller claims. It may exceed the length in the header (200
    /// holding 180 passes), but the header may not exceed it, nor may it exceed the array. The last
    /// row states a valid length of 7, so its first byte alone fails it.
    /// </summary>
    public static TheoryData<string, byte[]?, int, bool> FrameChecks => new()
    {
        { "seven bytes saying seven", Header(7), 7, true },
        { "byte 6 is 0xFD", Header(7, byte6: 0xFD), 7, false },
        { "byte 1 is 0xEF", Header(7, byte1: 0xEF), 7, false },
        { "six bytes", Header(7), 6, false },
        { "200 bytes holding 180", Header(180, total: 200), 200, true },
        { "200 bytes saying 201", Header(201, total: 200), 200, false },
        { "no buffer", null, 7, false },
        { "size beyond the array", Header(7), 9, false },
        { "byte 0 is not 0xFF", [0xFE, 0xF1, 0x50, 0x80, 0x00, 0xFF, 0xFC], 7, false },
    };

    [Theory]
    [MemberData(nameof(FrameChecks))]
    public void The_frame_check_takes_synced_whole_frames(string name, byte[]? buffer, int size, bool passes)
    {
        // Comparing inside Assert.True lets a failure print the row's name.
        Assert.True(AACDecodeHandel.CheckIsADTSFrame(buffer, size) == passes, name);
    }

    /// <summary>
    /// Positions count skipped bytes too: 3 stray bytes plus a frame of 20 end at 23, and a skipped
    /// 7-byte header plus a frame of 9 end at 16. With fewer than seven bytes the reader returns 0
    /// and leaves the position at 0.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Streams => new()
    {
        // Stream, expected frame length, expected position afterwards.
        { "three stray bytes then a frame", [1, 2, 3, .. Header(20, total: 20)], 20, 23 },
        { "a frame cut short", [.. Header(20, total: 20), .. Header(30, total: 12)], 20, 20 },
        { "a length below the header is skipped", [.. Header(3), .. Header(9, total: 9)], 9, 16 },
        { "fewer than seven bytes", [0xFF, 0xF1, 0, 0, 0, 0], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void The_reader_resyncs_on_foreign_bytes_and_stops_at_a_cut_frame(string name, byte[] data, int length, int position)
    {
        using var stream = new MemoryStream(data);
        var buffer = new byte[8191];
        var first = AACDecodeHandel.GetOneADTSFrame(stream, buffer);
        Assert.True(first == length, name);
        Assert.True(stream.Position == position, name);
        if (length > 0)
        {
            // The frame starts at position minus length, 23 - 20 = 3 in the first row, so the
            // stray bytes must not appear in the buffer.
            Assert.Equal(data.AsSpan(position - length, length).ToArray(), buffer.AsSpan(0, length).ToArray());
        }

        // Just the cut-frame row gets here: its first read ends at 20 with 12 bytes of a 30-byte
        // frame left.
        if (first > 0 && stream.Position < data.Length)
        {
            // The read after the last whole frame finds nothing and stays at the cut frame.
            Assert.Equal(0, AACDecodeHandel.GetOneADTSFrame(stream, buffer));
            Assert.Equal(position, stream.Position);
        }
    }

    [Fact]
    public void The_reader_refuses_a_buffer_below_the_longest_frame_and_a_missing_stream()
    {
        // A missing stream reads as the end of data, while a short buffer is a caller's mistake
        // and throws.
        Assert.Equal(0, AACDecodeHandel.GetOneADTSFrame(null, new byte[8191]));
        Assert.Throws<ArgumentException>(() => AACDecodeHandel.GetOneADTSFrame(new MemoryStream(Header(7)), new byte[100]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_tone_encodes_to_checked_frames_and_decodes_back_to_the_tone(int channels)
    {
        var frames = AacFrames.Encode(AacFrames.TonePcm(440, 1, Rate, channels), Rate, channels);
        // One second holds 43 whole inputs of 1024 samples per channel. The lower bound allows for
        // frames still inside the encoder, as Encode does not drain it.
        Assert.InRange(frames.Count, 40, 43);
        Assert.All(frames, f => Assert.True(AACDecodeHandel.CheckIsADTSFrame(f, f.Length)));

        var decoder = new AACDecodeHandel();
        var pcm = new List<byte>();
        foreach (var frame in frames)
        {
            var size = 0;
            var output = decoder.DecodeFrameBuffer(frame, frame.Length, ref size);
            // A decoded frame is 1024 samples per channel of two bytes: 2048 bytes in mono, 4096
            // in stereo.
            Assert.Equal(1024 * channels * 2, size);
            pcm.AddRange(output!.AsSpan(0, size).ToArray());
        }

        Assert.Equal(Rate, decoder.SampleRate);
        Assert.Equal(channels, decoder.Channel);
        var left = SignalAnalysis.Channel(AacFrames.ToFloats(pcm.ToArray()), channels, 0);
        // Skips 4096 samples, four frames, where the codec is still settling.
        Assert.InRange(SignalAnalysis.DominantFrequency(left.AsSpan(4096), Rate), 438, 442);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354; the range leaves room for
        // coding loss.
        Assert.InRange(SignalAnalysis.Rms(left.AsSpan(4096)), 0.3, 0.42);
    }

    [Fact]
    public void The_first_frame_primes_a_new_decoder_and_a_stop_makes_the_next_call_start_again()
    {
        var frames = AacFrames.Encode(AacFrames.TonePcm(440, 0.2, Rate, 1), Rate, 1);
        var decoder = new AACDecodeHandel();
        var size = 0;
        decoder.DecodeFrameBuffer(frames[0], frames[0].Length, ref size);
        // One call counts two decoded frames, because the first frame also primes the decoder; the
        // next call adds one.
        Assert.Equal(2, decoder.FramesDecoded);
        decoder.DecodeFrameBuffer(frames[1], frames[1].Length, ref size);
        Assert.Equal(3, decoder.FramesDecoded);

        decoder.Stop();
        Assert.False(decoder.IsWorking);
        decoder.DecodeFrameBuffer(frames[2], frames[2].Length, ref size);
        Assert.True(decoder.IsWorking);
        // The count survives Stop, and the restart primes again: 3 + 2 = 5.
        Assert.Equal(5, decoder.FramesDecoded);
        Assert.Equal(2048, size);

        var encoder = new AACEncodeHandel(Rate, 1, 70);
        Assert.False(encoder.IsWorking);
        var pcm = new byte[2048];
        // Start was not called: encoding starts the handle, and SamplePerFrame is read after that.
        encoder.EncodeFrameBuffer(pcm, pcm.Length, pcm.Length, ref size);
        Assert.True(encoder.IsWorking);
        Assert.Equal(1024, encoder.SamplePerFrame);
        encoder.Stop();
        Assert.False(encoder.IsWorking);
        Assert.NotNull(encoder.EncodeFrameBuffer(pcm, pcm.Length, pcm.Length, ref size));
        Assert.True(encoder.IsWorking);
        encoder.Stop();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_frame_of_no_or_more_than_two_channels_starts_no_decoder(int configuration)
    {
        var frame = AacFrames.Encode(AacFrames.TonePcm(440, 0.2, Rate, 2), Rate, 2)[1];
        // The channel configuration has three bits: the top one is the lowest bit of byte 2, the
        // other two are the highest bits of byte 3. For 6, binary 110, byte 2 gets 1 and byte 3
        // gets 0x80.
        frame[2] = (byte)((frame[2] & 0xFE) | (configuration >> 2));
        frame[3] = (byte)((frame[3] & 0x3F) | ((configuration & 3) << 6));
        var decoder = new AACDecodeHandel();
        // Starts at 77 so that the 0 checked below must have been written by the call.
        var size = 77;
        Assert.Null(decoder.DecodeFrameBuffer(frame, frame.Length, ref size));
        Assert.Equal(0, size);
    }

    [Fact]
    public void Hostile_frames_never_crash_and_never_give_more_than_the_buffer()
    {
        var frames = AacFrames.Encode(AacFrames.TonePcm(440, 0.5, Rate, 2), Rate, 2);
        var random = new Random(19);
        var decoder = new AACDecodeHandel();
        var size = 0;
        // A good frame first, so the damaged ones meet a running stereo decoder.
        decoder.DecodeFrameBuffer(frames[0], frames[0].Length, ref size);
        for (var round = 0; round < 400; round++)
        {
            // Works on a copy, because the same frames come round again in later rounds and must
            // still be intact.
            var frame = frames[round % frames.Count].ToArray();
            switch (round % 4)
            {
                case 0:
                    // The seven header bytes stay valid, so the noise reaches the decoder itself
                    // and is not stopped by the frame check.
                    random.NextBytes(frame.AsSpan(7));
                    break;
                case 1:
                    random.NextBytes(frame);
                    break;
                case 2:
                    // A six-channel header over a stereo body.
                    frame[2] = (byte)(frame[2] | 0x01);
                    frame[3] = (byte)((frame[3] & 0x3F) | 0x80);
                    break;
            }

            // Every fourth frame lies about its size.
            var claimed = round % 4 == 3 ? frame.Length * 3 : frame.Length;
            // A negative start value shows that the call sets the size even when it refuses the
            // frame.
            size = -5;
            var output = decoder.DecodeFrameBuffer(frame, claimed, ref size);
            // 4096 bytes is one stereo frame, 1024 * 2 * 2. When something was decoded, the
            // returned buffer has that full length and size tells how much of it counts.
            Assert.InRange(size, 0, 4096);
            if (size > 0)
            {
                Assert.Equal(4096, output!.Length);
            }
        }
    }
}
