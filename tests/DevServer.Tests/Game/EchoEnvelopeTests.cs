using DevServer.Game;
using DevServer.Protocol;
using Google.Protobuf;

namespace DevServer.Tests.Game;

/// <summary>The echo read straight from the wire agrees with the message parser, and its reply with the message object.</summary>
public sealed class EchoEnvelopeTests
{
    public static TheoryData<string, bool> Requests => new()
    {
        { "0805120301 0203", true },     // id, then a body of three bytes
        { "0805", true },                 // no body
        { "1201FF 0805", true },          // body before id
        { "0801 0805 120100", true },     // the last id counts
        { "120101 0805 120102", true },   // the last body counts
        { "880005 120107", true },        // a tag written in two bytes
        { "0806 120101", false },         // another id
        { "120101", false },              // no id: zero
        { "0805 1803", false },           // a field the echo does not know
        { "0805 1205 0102", false },      // a body longer than the message
        { "08", false },                  // a cut id
        { "0885", false },                // a cut varint
        { "00", false },                  // no field number
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_is_read_as_the_parser_reads_it(string hex, bool echo)
    {
        var message = Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

        Assert.Equal(echo, EchoEnvelope.TryReadRequest(message, out var body));

        if (echo)
        {
            var parsed = Envelope.Parser.ParseFrom(message);
            Assert.Equal((uint)MsgId.EchoRequest, parsed.Id);
            Assert.Equal(parsed.Body.ToByteArray(), body.ToArray());
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(16_384)]
    [InlineData(300_000)]
    public void The_reply_is_byte_for_byte_the_message_objects(int length)
    {
        var body = Enumerable.Range(0, length).Select(i => (byte)(i * 3)).ToArray();
        var expected = new Envelope { Id = (uint)MsgId.EchoReply, Body = ByteString.CopyFrom(body) }.ToByteArray();
        var reply = new byte[EchoEnvelope.ReplyLength(length)];

        EchoEnvelope.WriteReply(body, reply);

        Assert.Equal(expected, reply);
    }

    [Fact]
    public void Whatever_the_fast_read_accepts_the_parser_reads_the_same_way()
    {
        var random = new Random(13);
        for (var i = 0; i < 2000; i++)
        {
            var message = new Envelope { Id = (uint)random.Next(0, 8), Body = ByteString.CopyFrom(Bytes(random, random.Next(0, 40))) }.ToByteArray();
            if (random.Next(3) == 0)
            {
                message = [.. message, .. Bytes(random, random.Next(1, 4))];
            }

            if (!EchoEnvelope.TryReadRequest(message, out var body))
            {
                continue;
            }

            var parsed = Envelope.Parser.ParseFrom(message);
            Assert.Equal((uint)MsgId.EchoRequest, parsed.Id);
            Assert.Equal(parsed.Body.ToByteArray(), body.ToArray());
        }
    }

    private static byte[] Bytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
