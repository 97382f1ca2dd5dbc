/*
 * Pins the test side's frame builder to known RC4 results, so that other tests can rely on its
 * frames.
 */
using System.Text;

namespace Shell.Tests.Core.Net;

/// <summary>The test side's own frames are right by themselves: published RC4 vectors, framed.</summary>
public sealed class WireFramesTests
{
    /// <summary>
    /// The first four bytes are the total length, little-endian: nine cipher bytes plus four make
    /// 13, 0D000000. An empty message leaves only the header, 04000000.
    /// </summary>
    public static TheoryData<string, string, string> Vectors => new()
    {
        { "Key", "Plaintext", "0D000000BBF316E8D940AF0AD3" },
        { "Wiki", "pedia", "090000001021BF0420" },
        { "Secret", "Attack at dawn", "12E2604B76EAFC780EB887AFB950715F0294" },
        { "Key", "", "04000000" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void A_server_frame_carries_the_published_cipher_text(string key, string message, string frame)
    {
        var bytes = WireFrames.Server(Encoding.ASCII.GetBytes(message), Encoding.ASCII.GetBytes(key));

        Assert.Equal(frame, Convert.ToHexString(bytes));
    }
}
