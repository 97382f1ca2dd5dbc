namespace Shell.Tests.Core.Net;

/// <summary>Steady traffic through the codec allocates only the array of each received message.</summary>
public sealed class CodecAllocationTests
{
    [Fact]
    public void Sending_a_message_allocates_nothing()
    {
        using var codec = new Base.LuaPBChannel(new Base.TCPClient(), null);
        var message = new byte[4096];
        codec.SendBuffer(message);
        codec.SendBuffer(message);

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                codec.SendBuffer(message);
            }
        }));
    }

    // Where the frame is cut in two, as where it wraps round the end of the receive ring.
    [Theory]
    [InlineData(64, -1)]
    [InlineData(64, 0)]
    [InlineData(64, 2)]
    [InlineData(64, 4)]
    [InlineData(4096, 1000)]
    [InlineData(0, 3)]
    public void Receiving_a_frame_allocates_the_message_array_alone(int messageLength, int cut)
    {
        var message = new byte[messageLength];
        new Random(messageLength + cut).NextBytes(message);
        var frame = WireFrames.Server(message);
        var at = cut < 0 ? frame.Length : cut;
        byte[]? received = null;
        var count = 0;
        // Through the interface, as the dispatch hands frames over.
        using var channel = new Base.LuaPBChannel(new Base.TCPClient(), m =>
        {
            received = m;
            count++;
        });
        Base.IPBChannel codec = channel;
        Assert.True(codec.HandleFrame(frame.AsSpan(0, at), frame.AsSpan(at)));

        const int Frames = 100;
        var perFrame = Allocations.Fewest(() =>
        {
            count = 0;
            for (var i = 0; i < Frames; i++)
            {
                codec.HandleFrame(frame.AsSpan(0, at), frame.AsSpan(at));
            }
        }) / Frames;
        Assert.Equal(Frames, count);
        Assert.Equal(message, received);

        // The array object: its header and length, then the bytes, padded to eight.
        Assert.InRange(perFrame, messageLength, messageLength + 32);
    }
}
