/*
 * Checks the RC4 code through its three entrances: the older rc4_go with explicit lengths, the
 * span-based Rc4.Transform, and Rc4KeySchedule, which keeps a prepared key for repeated use. Known
 * vectors pin down rc4_go, and the later tests compare the forms with expected bytes, with one
 * another, or with a second run. RC4 combines data with a key stream by exclusive or, so one
 * operation both encrypts and decrypts, and several tests rely on that.
 */
using System.Text;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class Rc4Tests
{
    // Published RC4 vectors: text keys and plaintexts, and the RFC 6229 key-stream starts (plaintext of zeros).
    public static TheoryData<byte[], byte[], string> Vectors => new()
    {
        { Encoding.ASCII.GetBytes("Key"), Encoding.ASCII.GetBytes("Plaintext"), "BBF316E8D940AF0AD3" },
        { Encoding.ASCII.GetBytes("Wiki"), Encoding.ASCII.GetBytes("pedia"), "1021BF0420" },
        { Encoding.ASCII.GetBytes("Secret"), Encoding.ASCII.GetBytes("Attack at dawn"), "459448701A190F4FA514250A38D4" },
        { Convert.FromHexString("0102030405"), new byte[16], "B2396305F03DC027CCC3524A0A1118A8" },
        { Convert.FromHexString("0102030405060708"), new byte[16], "97AB8A1BF0AFB96132F2F67258DA15A8" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Matches_published_vectors_in_place(byte[] key, byte[] plain, string expected)
    {
        // The cipher overwrites its input, so the row's plaintext is cloned. The output starts as
        // an empty array to show that rc4_go replaces the reference with the input array itself.
        var input = (byte[])plain.Clone();
        byte[] output = [];
        Assert.True(Rc4.rc4_go(ref output, input, input.Length, key, key.Length, 0));
        Assert.Same(input, output);
        Assert.Equal(expected, Convert.ToHexString(output));
    }

    /// <summary>
    /// The last argument is varied to show it has no effect on the bytes: even two calls with
    /// different values cancel out.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 200)]
    public void Two_calls_restore_the_bytes_whatever_the_direction(byte first, byte second)
    {
        var original = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        var data = (byte[])original.Clone();
        Rc4.rc4_go(ref data, data, data.Length, Rc4.key, Rc4.keylen, first);
        Assert.NotEqual(original, data);
        Rc4.rc4_go(ref data, data, data.Length, Rc4.key, Rc4.keylen, second);
        Assert.Equal(original, data);
    }

    /// <summary>
    /// A zero or negative length means nothing is changed. With 5, bytes 0 to 4 must match the
    /// fully ciphered copy and the other 27 must still be 0xAA; with -3, changed becomes 0 and all
    /// 32 must be untouched.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-3)]
    public void Only_the_given_prefix_changes(long datalen)
    {
        var data = Enumerable.Repeat((byte)0xAA, 32).ToArray();
        var full = (byte[])data.Clone();
        // Ciphering the full array gives a valid reference for the prefix, since a key-stream byte
        // depends on its position and not on the total length.
        Rc4.rc4_go(ref full, full, full.Length, Rc4.key, Rc4.keylen, 1);
        Rc4.rc4_go(ref data, data, datalen, Rc4.key, Rc4.keylen, 1);
        var changed = (int)Math.Max(0, datalen);
        Assert.Equal(full[..changed], data[..changed]);
        Assert.All(data[changed..], b => Assert.Equal(0xAA, b));
    }

    [Fact]
    public void Lengths_past_the_arrays_stay_inside_them()
    {
        var data = new byte[8];
        var key = new byte[] { 1, 2, 3 };
        // A data length of 1000 is cut to the 8 bytes present and a key length of 99 to 3, so the
        // result equals the call with exact lengths.
        Rc4.rc4_go(ref data, data, 1000, key, 99, 1);
        var expected = new byte[8];
        Rc4.rc4_go(ref expected, expected, 8, key, 3, 1);
        Assert.Equal(expected, data);
        // An empty key cannot be cut to fit and has to throw.
        Assert.Throws<ArgumentException>(() => Rc4.rc4_go(ref data, data, 8, [], 0, 1));
    }

    [Fact]
    public void Each_call_starts_the_key_stream_anew()
    {
        // Ciphering zeros yields the key stream itself. If state were carried between calls, the
        // second array would hold bytes 10 to 19 of the stream instead of 0 to 9.
        var a = new byte[10];
        var b = new byte[10];
        Rc4.rc4_go(ref a, a, 10, Rc4.key, Rc4.keylen, 0);
        Rc4.rc4_go(ref b, b, 10, Rc4.key, Rc4.keylen, 0);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Keys_longer_than_256_bytes_use_their_first_256()
    {
        // RC4 mixes the key into a table of 256 entries, one key byte per entry, so bytes 256 to
        // 299 of this key are never reached.
        var longKey = Enumerable.Range(0, 300).Select(i => (byte)(i * 13 + 1)).ToArray();
        var cut = longKey[..256];
        var a = new byte[64];
        var b = new byte[64];
        Rc4.rc4_go(ref a, a, 64, longKey, longKey.Length, 1);
        Rc4.rc4_go(ref b, b, 64, cut, cut.Length, 1);
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_built_in_key_has_eight_bytes()
    {
        Assert.Equal(8, Rc4.key.Length);
        Assert.Equal(8, Rc4.keylen);
    }

    [Fact]
    public void Writing_into_the_key_read_leaves_the_built_in_key_as_it_was()
    {
        var before = Rc4.key;

        // Each read of Rc4.key hands out a new array, so this write changes a temporary copy, as
        // does the one through the local below.
        Rc4.key[0] ^= 0xFF;
        var read = Rc4.key;
        read[1] ^= 0xFF;

        Assert.Equal(before, Rc4.key);
        Assert.NotSame(Rc4.key, Rc4.key);
    }

    /// <summary>
    /// The pairs cover empty data, a key as long as the table and one beyond it, and data longer
    /// than 256 bytes, where the cipher's running index wraps round.
    /// </summary>
    public static TheoryData<int, int> KeyAndDataLengths => new()
    {
        { 1, 0 },
        { 1, 1 },
        { 8, 63 },
        { 16, 4096 },
        { 256, 300 },
        { 300, 1000 },
    };

    [Theory]
    [MemberData(nameof(KeyAndDataLengths))]
    public void The_span_forms_and_a_kept_schedule_give_the_bytes_of_a_fresh_state(int keyLength, int dataLength)
    {
        // The seed is derived from the row, so a failing case sees the same bytes on every run:
        // lengths 8 and 63 give 8 * 7919 + 63 = 63415.
        var random = new Random(keyLength * 7919 + dataLength);
        var key = new byte[keyLength];
        var data = new byte[dataLength];
        random.NextBytes(key);
        random.NextBytes(data);
        // WireFrames.Cipher takes the data first and the key second, the reverse of Rc4.Transform.
        var expected = Shell.Tests.Core.Net.WireFrames.Cipher(data, key);
        var schedule = new Rc4KeySchedule(key);

        var inPlace = (byte[])data.Clone();
        Rc4.Transform(key, inPlace);
        // Three spare bytes show that only as many bytes are written as the source has.
        var copied = new byte[dataLength + 3];
        Rc4.Transform(key, data, copied);
        var kept = (byte[])data.Clone();
        schedule.Transform(kept);
        // The second use of one schedule must give the same bytes as the first, so Transform may
        // not alter the prepared key state.
        var keptAgain = new byte[dataLength];
        schedule.Transform(data, keptAgain);

        Assert.Equal(expected, inPlace);
        Assert.Equal(expected, copied[..dataLength]);
        Assert.All(copied[dataLength..], b => Assert.Equal(0, b));
        Assert.Equal(expected, kept);
        Assert.Equal(expected, keptAgain);
    }

    [Fact]
    public void A_kept_schedule_refuses_an_empty_key_and_a_short_destination()
    {
        Assert.Throws<ArgumentException>(() => new Rc4KeySchedule([]));
        Assert.Throws<ArgumentException>(() => Rc4.Transform([], new byte[4]));
        // The destination is one byte shorter than the source and must be rejected.
        Assert.Throws<ArgumentException>(() => new Rc4KeySchedule(Rc4.key).Transform(new byte[8], new byte[7]));
    }

    [Fact]
    public void Ciphering_a_frame_allocates_nothing()
    {
        var data = new byte[4096];
        var array = new byte[4096];
        // Each read of the built-in key is a copy: read it once, as the codec does.
        var key = Rc4.key;
        var schedule = new Rc4KeySchedule(key);
        // Both forms run once before measuring, so that one-time costs of a first call do not
        // count as allocations of the loop.
        schedule.Transform(data);
        Rc4.rc4_go(ref array, array, array.Length, key, Rc4.keylen, 1);

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                schedule.Transform(data);
                Rc4.Transform(key, data);
                Rc4.rc4_go(ref array, array, array.Length, key, Rc4.keylen, 1);
            }
        }));
    }
}
