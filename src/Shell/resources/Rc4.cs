using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Core;
using Shell.Resources;

/// <summary>
/// Plain RC4, in place, with a fresh cipher state for every call; the span forms keep that state on the stack,
/// so a call allocates nothing. Also holds the built-in key, which comes from the build setting BuiltInRc4Key
/// (see Shell.csproj) and is never written to any log. <see cref="Rc4KeySchedule"/> keeps one key's schedule.
/// </summary>
public static class Rc4
{
    /// <summary>The cipher state of one call.</summary>
    public struct rc4_state
    {
        public int x;
        public int y;
        public int[] m;
    }

    [ProcessWide("the built-in key, read once from the build settings; never written")]
    private static readonly byte[] s_key = ReadBuiltInKey();

    /// <summary>
    /// The built-in 8-byte key shared with the packer and the game server. Each read is a fresh copy, so
    /// whatever a caller does with it, the key itself cannot change.
    /// </summary>
    public static byte[] key => (byte[])s_key.Clone();

    /// <summary>Length of <see cref="key"/>.</summary>
    public static readonly int keylen = s_key.Length;

    /// <summary>
    /// XORs the first <paramref name="datalen"/> bytes of <paramref name="In"/> with the key stream of the first
    /// <paramref name="keylen"/> bytes of <paramref name="Key"/>; <paramref name="Out"/> becomes <paramref name="In"/>.
    /// Lengths beyond the arrays are cut to the arrays, so nothing outside them is touched.
    /// </summary>
    public static bool rc4_go(ref byte[] Out, byte[] In, long datalen, byte[] Key, int keylen, byte Type)
    {
        Out = In;
        var length = (int)datalen;
        if (Type == 0)
        {
            rc4_encrypt(Key, ref Out, keylen, length);
        }
        else
        {
            rc4_decrypt(Key, ref Out, keylen, length);
        }

        return true;
    }

    public static void rc4_encrypt(byte[] key, ref byte[] data, int key_length, int data_len) =>
        Transform(KeyPrefix(key, key_length), DataPrefix(data, data_len));

    public static void rc4_decrypt(byte[] key, ref byte[] data, int key_length, int data_len) =>
        Transform(KeyPrefix(key, key_length), DataPrefix(data, data_len));

    /// <summary>XORs <paramref name="data"/> in place with the key stream of <paramref name="key"/>, from a fresh state.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static void Transform(ReadOnlySpan<byte> key, Span<byte> data)
    {
        Span<byte> state = stackalloc byte[StateSize];
        Schedule(key, state);
        Generate(state, data, data);
    }

    /// <summary>
    /// Writes <paramref name="source"/> XORed with the key stream of <paramref name="key"/>, from a fresh state, to
    /// <paramref name="destination"/>; the two are the same span or do not overlap.
    /// </summary>
    /// <exception cref="ArgumentException">The key is empty, or the destination is shorter than the source.</exception>
    public static void Transform(ReadOnlySpan<byte> key, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        Span<byte> state = stackalloc byte[StateSize];
        Schedule(key, state);
        Generate(state, source, destination);
    }

    /// <summary>The key schedule over the first <paramref name="length"/> bytes of <paramref name="key"/>.</summary>
    /// <exception cref="ArgumentException">No key bytes to schedule with.</exception>
    public static void rc4_setup(ref rc4_state s, byte[] key, int length)
    {
        ArgumentNullException.ThrowIfNull(key);
        length = Math.Min(length, key.Length);
        if (length < 1)
        {
            throw new ArgumentException("RC4 needs a key of at least one byte", nameof(key));
        }

        s.m ??= new int[256];
        if (s.m.Length < 256)
        {
            throw new ArgumentException("RC4 state needs 256 entries", nameof(s));
        }

        s.x = 0;
        s.y = 0;
        var m = s.m.AsSpan(0, 256);
        for (var i = 0; i < 256; i++)
        {
            m[i] = i;
        }

        var j = 0;
        var k = 0;
        for (var i = 0; i < 256; i++)
        {
            var a = m[i];
            j = (j + a + key[k]) & 0xFF;
            m[i] = m[j];
            m[j] = a;
            if (++k >= length)
            {
                k = 0;
            }
        }
    }

    /// <summary>The output generator over the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    public static void rc4_crypt(ref rc4_state s, ref byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        length = Math.Min(length, data.Length);
        if (length <= 0)
        {
            return;
        }

        if (s.m is null || s.m.Length < 256)
        {
            throw new ArgumentException("RC4 state is not set up", nameof(s));
        }

        // Indexes are masked to 0..255, so unchecked access stays inside the 256-entry table.
        ref var m = ref MemoryMarshal.GetArrayDataReference(s.m);
        ref var d = ref MemoryMarshal.GetArrayDataReference(data);
        var x = s.x & 0xFF;
        var y = s.y & 0xFF;
        for (var i = 0; i < length; i++)
        {
            x = (x + 1) & 0xFF;
            var a = Unsafe.Add(ref m, x);
            y = (y + a) & 0xFF;
            var b = Unsafe.Add(ref m, y);
            Unsafe.Add(ref m, x) = b;
            Unsafe.Add(ref m, y) = a;
            Unsafe.Add(ref d, i) ^= (byte)Unsafe.Add(ref m, (a + b) & 0xFF);
        }

        s.x = x;
        s.y = y;
    }

    internal const int StateSize = 256;

    /// <summary>The key schedule into a 256-entry permutation; only the first 256 key bytes take part.</summary>
    internal static void Schedule(ReadOnlySpan<byte> key, Span<byte> state)
    {
        if (key.IsEmpty)
        {
            throw new ArgumentException("RC4 needs a key of at least one byte", nameof(key));
        }

        state = state[..StateSize];
        for (var i = 0; i < StateSize; i++)
        {
            state[i] = (byte)i;
        }

        var j = 0;
        var k = 0;
        for (var i = 0; i < StateSize; i++)
        {
            var a = state[i];
            j = (j + a + key[k]) & 0xFF;
            state[i] = state[j];
            state[j] = a;
            if (++k >= key.Length)
            {
                k = 0;
            }
        }
    }

    /// <summary>The output generator from a scheduled permutation, which it changes, starting at x = y = 0.</summary>
    internal static void Generate(Span<byte> state, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (destination.Length < source.Length)
        {
            throw new ArgumentException("the destination is shorter than the source", nameof(destination));
        }

        if (source.IsEmpty)
        {
            return;
        }

        // Indexes are masked to 0..255, so unchecked access stays inside the 256-entry table.
        ref var m = ref MemoryMarshal.GetReference(state[..StateSize]);
        ref var from = ref MemoryMarshal.GetReference(source);
        ref var to = ref MemoryMarshal.GetReference(destination);
        var x = 0;
        var y = 0;
        for (var i = 0; i < source.Length; i++)
        {
            x = (x + 1) & 0xFF;
            var a = Unsafe.Add(ref m, x);
            y = (y + a) & 0xFF;
            var b = Unsafe.Add(ref m, y);
            Unsafe.Add(ref m, x) = b;
            Unsafe.Add(ref m, y) = a;
            Unsafe.Add(ref to, i) = (byte)(Unsafe.Add(ref from, i) ^ Unsafe.Add(ref m, (a + b) & 0xFF));
        }
    }

    private static ReadOnlySpan<byte> KeyPrefix(byte[] key, int length)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.AsSpan(0, Math.Clamp(length, 0, key.Length));
    }

    private static Span<byte> DataPrefix(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.AsSpan(0, Math.Clamp(length, 0, data.Length));
    }

    private static byte[] ReadBuiltInKey()
    {
        var text = typeof(Rc4).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "BuiltInRc4Key")?.Value;
        if (string.IsNullOrEmpty(text) || text.Length != 16)
        {
            throw new InvalidOperationException("The build carries no valid built-in RC4 key (BuiltInRc4Key: 16 hexadecimal digits).");
        }

        return Convert.FromHexString(text);
    }
}
