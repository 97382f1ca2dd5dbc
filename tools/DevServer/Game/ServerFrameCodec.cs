using System.Buffers.Binary;

namespace DevServer.Game;

/// <summary>
/// The game server's side of the frame protocol: a little-endian 32-bit total length that counts its own
/// 4 bytes, then the RC4-enciphered body (a fresh key stream per frame). Client bodies end with a counter byte.
/// </summary>
public static class ServerFrameCodec
{
    public const int HeaderSize = 4;

    /// <summary>The longest frame either side accepts: the client's receive ring.</summary>
    public const int MaxFrameLength = 1 << 20;

    /// <summary>True when a client frame of total length <paramref name="length"/> can be well formed (header and counter byte at least).</summary>
    public static bool IsClientFrameLength(uint length) => length >= HeaderSize + 1 && length <= MaxFrameLength;

    /// <summary>A server frame carrying <paramref name="message"/>.</summary>
    public static byte[] EncodeServerFrame(ReadOnlySpan<byte> message, byte[] key)
    {
        if (message.Length > MaxFrameLength - HeaderSize)
        {
            throw new ArgumentException("message too long for one frame", nameof(message));
        }

        // The cipher works from the start of an array, so the body is enciphered on its own and then framed.
        var body = message.ToArray();
        Rc4.rc4_go(ref body, body, body.Length, key, key.Length, 0);
        var frame = new byte[body.Length + HeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)frame.Length);
        body.CopyTo(frame, HeaderSize);
        return frame;
    }

    /// <summary>Deciphers a client body in place and splits off its counter byte.</summary>
    public static ReadOnlyMemory<byte> DecodeClientBody(byte[] body, byte[] key, out byte counter)
    {
        if (body.Length < 1)
        {
            throw new ArgumentException("a client body holds at least its counter byte", nameof(body));
        }

        Rc4.rc4_go(ref body, body, body.Length, key, key.Length, 1);
        counter = body[^1];
        return body.AsMemory(0, body.Length - 1);
    }
}
