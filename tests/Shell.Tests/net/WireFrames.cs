using System.Buffers.Binary;

namespace Shell.Tests.Net;

/// <summary>The frame protocol written out independently of the client, as a server sees it.</summary>
internal static class WireFrames
{
    public static byte[] Cipher(ReadOnlySpan<byte> data, byte[] key)
    {
        var copy = data.ToArray();
        if (copy.Length > 0)
        {
            Rc4.rc4_go(ref copy, copy, copy.Length, key, key.Length, 0);
        }

        return copy;
    }

    /// <summary>A server frame: total length, then the enciphered message.</summary>
    public static byte[] Server(ReadOnlySpan<byte> message, byte[]? key = null)
    {
        var frame = new byte[message.Length + 4];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)frame.Length);
        Cipher(message, key ?? Rc4.key).CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// What a sound client dispatches from <paramref name="stream"/>: whole frames with a possible length, in
    /// order, up to the first impossible length field or the first incomplete frame.
    /// </summary>
    public static List<byte[]> ExpectedMessages(byte[] stream, byte[] key, int maxFrame, out bool impossible)
    {
        var result = new List<byte[]>();
        impossible = false;
        var at = 0;
        while (stream.Length - at >= 4)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(at));
            if (len < 4 || len > maxFrame)
            {
                impossible = true;
                break;
            }

            if (stream.Length - at < len)
            {
                break;
            }

            result.Add(Cipher(stream.AsSpan(at + 4, len - 4), key));
            at += len;
        }

        return result;
    }
}
