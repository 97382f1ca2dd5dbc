using System.Buffers.Binary;
using Shell.Resources;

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

    /// <summary>True when a server frame can carry a message of <paramref name="length"/> bytes.</summary>
    public static bool FitsServerFrame(int length) => length >= 0 && length <= MaxFrameLength - HeaderSize;

    /// <summary>A server frame carrying <paramref name="message"/>.</summary>
    public static byte[] EncodeServerFrame(ReadOnlySpan<byte> message, Rc4KeySchedule key)
    {
        if (!FitsServerFrame(message.Length))
        {
            throw new ArgumentException("message too long for one frame", nameof(message));
        }

        var frame = new byte[message.Length + HeaderSize];
        WriteServerFrame(message, key, frame);
        return frame;
    }

    /// <summary>Writes the server frame carrying <paramref name="message"/> to the start of <paramref name="frame"/>, which has room for it.</summary>
    public static void WriteServerFrame(ReadOnlySpan<byte> message, Rc4KeySchedule key, Span<byte> frame)
    {
        var length = message.Length + HeaderSize;
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)length);
        key.Transform(message, frame[HeaderSize..length]);
    }

    /// <summary>Deciphers a client body in place and splits off its counter byte.</summary>
    public static Span<byte> DecodeClientBody(Span<byte> body, Rc4KeySchedule key, out byte counter)
    {
        if (body.Length < 1)
        {
            throw new ArgumentException("a client body holds at least its counter byte", nameof(body));
        }

        key.Transform(body);
        counter = body[^1];
        return body[..^1];
    }
}
