/*
 * Feeds seeded pseudo-random input to three receivers: the codec directly, the TCP client over a
 * loopback connection, and the datagram dispatcher. Each test works out independently which inputs
 * are well formed and compares that with what came through. The fixed seeds give the same input on
 * every run. The log scope matters to the stream test, which counts log lines to tell an
 * impossible length field from a frame that was merely cut short.
 */
using System.Buffers.Binary;
using System.Net;

namespace Shell.Tests.Core.Net;

/// <summary>Random and truncated input: nothing crashes or hangs, and only whole, well-formed frames get through.</summary>
[Collection(DebuggerCollection.Name)]
public sealed class FrameFuzzTests : IDisposable
{
    /// <summary>
    /// 1,048,576 bytes, the longest frame the stream test treats as possible; RandomStream goes
    /// past it to build an impossible length.
    /// </summary>
    private const int Ring = 1 << 20;

    private readonly DebuggerScope _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_codec_accepts_exactly_the_frames_whose_length_field_is_their_length()
    {
        var random = new Random(20240601);
        var delivered = new List<byte[]>();
        using var codec = new Base.LuaPBChannel(new Base.TCPClient(), delivered.Add);
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);
            // Fewer than four bytes cannot hold the length field, so they must be refused. About
            // half of the longer arrays get their true length written in.
            var wellFormed = bytes.Length >= 4 && random.Next(2) == 0;
            if (wellFormed)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes, bytes.Length);
            }
            else if (bytes.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(bytes) == bytes.Length)
            {
                // Random bytes can spell their own length by chance, such as 0C 00 00 00 at the
                // start of 12 bytes, and the codec is then right to accept them.
                wellFormed = true;
            }

            var count = delivered.Count;
            var accepted = codec.Handle(new MemoryStream(bytes, writable: false));

            Assert.Equal(wellFormed, accepted);
            Assert.Equal(count + (wellFormed ? 1 : 0), delivered.Count);
            if (wellFormed)
            {
                // The random body plays the part of ciphertext, so the expected message is that
                // body passed through the cipher; a four-byte frame gives an empty one.
                Assert.Equal(WireFrames.Cipher(bytes.AsSpan(4), WireFrames.BuiltInKey), delivered[^1]);
            }
        }
    }

    [Fact]
    public void The_dispatch_delivers_exactly_the_whole_frames_of_a_random_stream()
    {
        var random = new Random(7);
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();
        var client = harness.Client;
        for (var round = 0; round < 60; round++)
        {
            var stream = RandomStream(random);
            var expected = WireFrames.ExpectedMessages(stream, WireFrames.BuiltInKey, Ring, out var impossible);
            // The harness serves all rounds and its messages pile up, so this marks where the
            // current round begins.
            var before = harness.Messages.Count;
            var invalidBefore = InvalidLines();

            client.Connect("127.0.0.1", peer.Port);
            using (var server = peer.Accept())
            {
                for (var at = 0; at < stream.Length;)
                {
                    // Pieces of 1 to 599 bytes ignore the frame boundaries, so a length field or a
                    // body may be split between two sends.
                    var chunk = Math.Min(stream.Length - at, random.Next(1, 600));
                    server.Send(stream, at, chunk, System.Net.Sockets.SocketFlags.None);
                    at += chunk;
                }

                // Ending only the sending side lets the client read everything before it meets the
                // end of the stream, so leaving OK marks the point after which no message is due.
                server.Shutdown(System.Net.Sockets.SocketShutdown.Send);
                NetWait.Pump(client, () => client.CurrentState != Base.TCPClient.State.OK, "the end of round " + round);
            }

            var got = harness.Messages.Skip(before).ToList();
            Assert.Equal(expected.Count, got.Count);
            for (var i = 0; i < got.Count; i++)
            {
                Assert.Equal(expected[i], got[i]);
            }

            Assert.Equal(Base.TCPClient.State.Close, client.CurrentState);
            // Both endings give Close, but only an impossible length logs a line; a stream that
            // stops inside a frame logs none.
            Assert.Equal(impossible ? 1 : 0, InvalidLines() - invalidBefore);
        }
    }

    [Fact]
    public void The_datagram_dispatcher_forwards_only_datagrams_labelled_with_their_length()
    {
        var random = new Random(99);
        var dispatcher = new UDPMsgHandle();
        var handler = new RecordingHandler();
        dispatcher.SetHangle(handler);
        var from = new IPEndPoint(IPAddress.Loopback, 1);
        var expected = 0;
        for (var i = 0; i < 5000; i++)
        {
            var buffer = new byte[random.Next(0, 40)];
            random.NextBytes(buffer);
            // Runs from -2 to two past the end of the buffer, so negative and overlong lengths
            // occur too.
            var length = random.Next(-2, buffer.Length + 3);
            if (buffer.Length >= 4 && random.Next(3) == 0)
            {
                // Makes label and length agree within the buffer. Agreement on 0 to 3 must still
                // be dropped, as such a datagram cannot contain its own label.
                length = Math.Clamp(length, 0, buffer.Length);
                BinaryPrimitives.WriteInt32LittleEndian(buffer, length);
            }

            // The two range checks come first because reading the label needs four bytes. With a
            // 20-byte buffer and length 12, a label of 12 counts and a label of 20 does not.
            if (length >= 4 && length <= buffer.Length && BinaryPrimitives.ReadInt32LittleEndian(buffer) == length)
            {
                expected++;
            }

            dispatcher.Handle(from, buffer, length);
            Assert.Equal(expected, handler.Count);
        }

        // The handler copies just the bytes it was told of, so the size of the copy is the length
        // the dispatcher passed on.
        Assert.All(handler.Received, r => Assert.Equal(r.Data.Length, BinaryPrimitives.ReadInt32LittleEndian(r.Data)));
    }

    /// <summary>Whole frames, then maybe a truncated frame, random bytes, or an impossible length field.</summary>
    private static byte[] RandomStream(Random random)
    {
        var parts = new List<byte[]>();
        for (var i = random.Next(0, 8); i > 0; i--)
        {
            var message = new byte[random.Next(0, 300)];
            random.NextBytes(message);
            parts.Add(WireFrames.Server(message));
        }

        // A draw of 3 matches no case and leaves the stream ending on a frame boundary.
        switch (random.Next(4))
        {
            case 0:
                var whole = WireFrames.Server(new byte[random.Next(1, 200)]);
                // Keeps at least one byte and drops at least one: a one-byte message makes a
                // five-byte frame, of which 1 to 4 bytes are sent.
                parts.Add(whole[..random.Next(1, whole.Length)]);
                break;
            case 1:
                var noise = new byte[random.Next(1, 64)];
                random.NextBytes(noise);
                parts.Add(noise);
                break;
            case 2:
                var bad = new byte[4];
                // Either 0 to 3, too small to cover the field itself, or 1 to 999 bytes more than
                // the ring holds.
                BinaryPrimitives.WriteInt32LittleEndian(bad, random.Next(2) == 0 ? random.Next(0, 4) : Ring + random.Next(1, 1000));
                parts.Add(bad);
                // Well formed in itself, but it follows a bad length field, where the connection
                // ends, so it must not be delivered.
                parts.Add(WireFrames.Server("never"u8));
                break;
        }

        return WireFrames.Concat(parts.ToArray());
    }

    private int InvalidLines() => _log.Console.Count(e => e.Text.StartsWith("Invalid msg[len=", StringComparison.Ordinal));
}
