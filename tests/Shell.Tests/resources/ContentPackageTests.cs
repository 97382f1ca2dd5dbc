/*
 * Encodes a handful of named entries into an enciphered package in memory, then opens it again to
 * check name lookup, repeatable output and the reaction to damage. Sample supplies the package for
 * all the tests, and the damage cases alter its bytes before opening.
 */
using System.Text;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class ContentPackageTests
{
    private static KeyValuePair<string, byte[]> Entry(string name, string content) => new(name, Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// The names cover a backslash path and two entries that collide only once their case is
    /// folded.
    /// </summary>
    private static byte[] Sample(byte[] key) => ContentPackage.Encode(
    [
        Entry("Lua/Main.lua", "return 'main'"),
        Entry("A\\B\\C.lua", "return 'abc'"),
        Entry("dup.lua", "first"),
        Entry("DUP.lua", "second"),
        Entry("proto/game.pb", "descriptor"),
    ], key);

    [Fact]
    public void Entries_are_found_lowercased_with_folded_separators_and_the_later_duplicate_wins()
    {
        using var package = ContentPackage.Open(Sample(Rc4.key), Rc4.key);
        Assert.Equal("return 'main'", Encoding.UTF8.GetString(package.Read("lua/main.lua")!));
        Assert.Equal("return 'abc'", Encoding.UTF8.GetString(package.Read("A/B/C.lua")!));
        // Separators are folded when the package is made, but a requested name only has its case
        // folded, so asking with backslashes finds nothing.
        Assert.Null(package.Read("A\\B\\C.lua"));
        Assert.Equal("second", Encoding.UTF8.GetString(package.Read("dup.lua")!));
        Assert.True(package.Contains("PROTO/game.pb"));
        Assert.All(package.Reader.Entries, e => Assert.True(e.IsStored));
    }

    [Fact]
    public void The_same_entries_give_the_same_bytes()
    {
        Assert.Equal(Sample(Rc4.key), Sample(Rc4.key));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "wrong key", p => Reencipher(p, [8, 7, 6, 5, 4, 3, 2, 1]) },
        { "truncated", p => p[..(p.Length * 2 / 3)] },
        { "empty", p => [] },
        { "flipped byte", p => { var c = (byte[])p.Clone(); c[c.Length / 2] ^= 0x40; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_packages_raise_a_data_error(string name, Func<byte[], byte[]> damage)
    {
        var bad = damage(Sample(Rc4.key));
        // Reading every entry belongs inside the recorded block, since damage may show only when
        // an entry is read and not on opening.
        var error = Record.Exception(() =>
        {
            using var package = ContentPackage.Open(bad, Rc4.key);
            foreach (var entry in package.Entries.Keys)
            {
                package.Read(entry);
            }
        });
        Assert.True(error is InvalidDataException, $"{name}: {error}");
    }

    /// <summary>
    /// Deciphers a copy with the real key and enciphers it again with another, so the content stays
    /// whole and only the key is wrong.
    /// </summary>
    private static byte[] Reencipher(byte[] package, byte[] key)
    {
        var copy = (byte[])package.Clone();
        Rc4.rc4_go(ref copy, copy, copy.Length, Rc4.key, Rc4.keylen, 1);
        Rc4.rc4_go(ref copy, copy, copy.Length, key, key.Length, 0);
        return copy;
    }
}
