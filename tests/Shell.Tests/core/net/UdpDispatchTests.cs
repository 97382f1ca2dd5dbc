/*
 * Tests the dispatcher by calling Handle and Send directly, with no socket involved, so each
 * result is there as soon as the call returns. Handle passes a datagram to the current handler
 * only if its length field, the given length and the array agree; otherwise it drops it without
 * logging.
 */
using System.Buffers.Binary;
using System.Net;

namespace Shell.Tests.Core.Net;

[Collection(DebuggerCollection.Name)]
public sealed class UdpDispatchTests : IDisposable
{
    private static readonly IPEndPoint From = new(IPAddress.Loopback, 7001);

    private readonly DebuggerScope _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// In 20, 21, 21 one byte trails the message; in 21, 20, 21 the array could hold the claimed 21
    /// bytes but only 20 count as received. In 8, 8, 4 field and length agree, yet the array is too
    /// short for them.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 20, true)]
    [InlineData(20, 21, 21, false)]
    [InlineData(21, 20, 21, false)]
    [InlineData(3, 3, 3, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(8, 8, 4, false)]
    [InlineData(-1, 20, 20, false)]
    public void Only_a_datagram_whose_length_field_matches_its_length_is_forwarded(int field, int length, int arrayLength, bool forwarded)
    {
        var dispatcher = new UDPMsgHandle();
        var handler = new RecordingHandler();
        dispatcher.SetHangle(handler);
        var datagram = new byte[arrayLength];
        // An array under four bytes has no room for the field and the write would throw, so in
        // those cases the field value goes unused.
        if (arrayLength >= 4)
        {
            BinaryPrimitives.WriteInt32LittleEndian(datagram, field);
        }

        dispatcher.Handle(From, datagram, length);

        Assert.Equal(forwarded ? 1 : 0, handler.Count);
        Assert.Empty(_log.Console);
    }

    [Fact]
    public void Without_a_handler_every_datagram_is_dropped_and_a_later_one_replaces_the_first()
    {
        var dispatcher = new UDPMsgHandle();
        var first = new RecordingHandler();
        var second = new RecordingHandler();
        var datagram = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(datagram, 8);

        // Of the four calls, the first and last find no handler; the second reaches only the first
        // handler and the third only its replacement, hence one each.
        dispatcher.Handle(From, datagram, 8);
        dispatcher.SetHangle(first);
        dispatcher.Handle(From, datagram, 8);
        dispatcher.SetHangle(second);
        dispatcher.Handle(From, datagram, 8);
        dispatcher.SetHangle(null);
        dispatcher.Handle(From, datagram, 8);

        Assert.Equal((1, 1), (first.Count, second.Count));
    }

    [Fact]
    public void Sending_without_a_client_only_logs()
    {
        new UDPMsgHandle().Send(From, new byte[8], 8);
        var client = new Base.UDPClient();
        client.Send(From, new byte[8], 8);

        // Two messages are expected: one from the dispatcher that has no client, one from the
        // client that was never started.
        Assert.Equal(2, _log.Console.Count(e => e.Text.Contains("send buffer fail!  The udpClient is null!", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_dispatcher_is_one_process_wide_instance()
    {
        Assert.Same(UDPMsgHandle.Instance, UDPMsgHandle.Instance);
    }
}
