using System.Buffers.Binary;
using System.Reflection;

namespace Shell.Tests.Core.Net;

/// <summary>
/// The frame protocol written out independently of the client, as a server sees it: its own RC4, written from
/// the published algorithm, and the built-in key read from the build's setting, so a fault in the client's
/// cipher or key cannot hide behind the same fault here.
/// </summary>
internal static class WireFrames
{
    /// <summary>The built-in key, from the build setting the client reads it from.</summary>
    public static readonly byte[] BuiltInKey = Convert.FromHexString(
        typeof(Base.TCPClient).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "BuiltInRc4Key").Value!);

    /// <summary>RC4 with a fresh state: the key schedule, then the output generator XORed over a copy of <paramref name="data"/>.</summary>
    public static byte[] Cipher(ReadOnlySpan<byte> data, byte[] key)
    {
        var s = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            s[i] = (byte)i;
        }

        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }

        var result = data.ToArray();
        for (int n = 0, x = 0, y = 0; n < result.Length; n++)
        {
            x = (x + 1) & 0xFF;
            y = (y + s[x]) & 0xFF;
            (s[x], s[y]) = (s[y], s[x]);
            result[n] ^= s[(s[x] + s[y]) & 0xFF];
        }

        return result;
    }

    /// <summary>A server frame: total length, then the enciphered message.</summary>
    public static byte[] Server(ReadOnlySpan<byte> message, byte[]? key = null)
    {
        var frame = new byte[message.Length + 4];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)frame.Length);
        Cipher(message, key ?? BuiltInKey).CopyTo(frame, 4);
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
