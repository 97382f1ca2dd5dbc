using DevServer.Protocol;

namespace DevServer.Game;

/// <summary>
/// The echo request and reply read and written straight on the wire format of <see cref="Envelope"/>, without
/// message objects. Only the plain form is read here (the fields id and body, each as the protocol-buffers
/// parser takes them, the last of a repeated one counting); anything else is left to the parser.
/// </summary>
internal static class EchoEnvelope
{
    private const uint IdTag = (1 << 3) | 0;
    private const uint BodyTag = (2 << 3) | 2;

    /// <summary>True, with the body, when <paramref name="message"/> is a plain echo request.</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> message, out ReadOnlySpan<byte> body)
    {
        body = default;
        uint id = 0;
        var at = 0;
        while (at < message.Length)
        {
            if (!TryReadVarint(message, ref at, 5, out var tag))
            {
                return false;
            }

            if (tag == IdTag)
            {
                if (!TryReadVarint(message, ref at, 10, out var value))
                {
                    return false;
                }

                id = (uint)value;
            }
            else if (tag == BodyTag)
            {
                if (!TryReadVarint(message, ref at, 5, out var length) || length > (ulong)(message.Length - at))
                {
                    return false;
                }

                body = message.Slice(at, (int)length);
                at += (int)length;
            }
            else
            {
                return false;
            }
        }

        return id == (uint)MsgId.EchoRequest;
    }

    /// <summary>The length of the echo reply carrying <paramref name="bodyLength"/> bytes.</summary>
    public static int ReplyLength(int bodyLength) => 2 + (bodyLength == 0 ? 0 : 1 + VarintLength((uint)bodyLength) + bodyLength);

    /// <summary>Writes the echo reply carrying <paramref name="body"/>, byte for byte what the message object would give.</summary>
    public static void WriteReply(ReadOnlySpan<byte> body, Span<byte> reply)
    {
        reply[0] = (byte)IdTag;
        reply[1] = (byte)MsgId.EchoReply;
        if (body.IsEmpty)
        {
            return;
        }

        reply[2] = (byte)BodyTag;
        var at = 3;
        for (var value = (uint)body.Length; ; value >>= 7)
        {
            if (value < 0x80)
            {
                reply[at++] = (byte)value;
                break;
            }

            reply[at++] = (byte)(value | 0x80);
        }

        body.CopyTo(reply[at..]);
    }

    private static int VarintLength(uint value)
    {
        var length = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            length++;
        }

        return length;
    }

    /// <summary>A varint of at most <paramref name="maxBytes"/> bytes; its low 64 bits.</summary>
    private static bool TryReadVarint(ReadOnlySpan<byte> data, ref int at, int maxBytes, out ulong value)
    {
        value = 0;
        for (var i = 0; i < maxBytes && at < data.Length; i++)
        {
            var b = data[at++];
            value |= (ulong)(b & 0x7F) << (7 * i);
            if (b < 0x80)
            {
                return true;
            }
        }

        return false;
    }
}
