/*
 * Checks archives opened through a file mapping, and stored entries of that mapping opened as
 * archives of their own. Package builds an outer archive around two inner ones from Inner, Write
 * puts it in a temporary folder, and AssertInner compares an opened inner archive with InnerFiles
 * plus a mark. The mark tells package and bundle apart, so bytes taken from the wrong place show
 * as a mismatch. The fuzz test borrows Mutate from ZipArchiveReaderFuzzTests and leaves the
 * verdict on each entry to ReadInner.
 */
using Engine.Zip;

namespace Engine.Tests.Zip;

/// <summary>
/// An archive file opened mapped, and archives stored in it opened in place as views of the mapping: the same
/// content and errors as file reads, lifetimes that outlast the outer reader, and hostile packages.
/// </summary>
public sealed class MappedArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so fixed names such as game.apk cannot clash
    /// between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zip-mapped-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Position is the identity here: AssertInner and ReadInner compare entry i with row i and do
    /// not look at names. With the mark added even "empty" holds bytes, for instance just v11.
    /// </summary>
    private static readonly (string Name, byte[] Content)[] InnerFiles =
    [
        ("a.txt", ZipTestArchives.Text("first")),
        ("b.bin", ZipTestArchives.Text(string.Concat(Enumerable.Repeat("deflated ", 300)))),
        ("empty", []),
    ];

    private static byte[] Inner(string mark) => ZipTestArchives.Build(w =>
    {
        foreach (var (name, content) in InnerFiles)
        {
            w.AddFile(name, [.. content, .. ZipTestArchives.Text(mark)], name.EndsWith(".bin", StringComparison.Ordinal) ? ZipCompressionMethod.Deflated : ZipCompressionMethod.Stored);
        }
    });

    /// <summary>
    /// The order is relied on: entry 0 is deflated and so cannot be opened in place, while 1 and 2
    /// are stored. A bundle's mark is the package mark plus its number, so Package("v1") holds v11
    /// and v12.
    /// </summary>
    private static byte[] Package(string mark) => ZipTestArchives.Build(w =>
    {
        w.AddFile("manifest.txt", ZipTestArchives.Text("package " + mark), ZipCompressionMethod.Deflated);
        w.AddFile("assets/one.bundle", Inner(mark + "1"));
        w.AddFile("assets/two.bundle", Inner(mark + "2"));
    });

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void AssertInner(ZipArchiveReader inner, string mark)
    {
        for (var i = 0; i < InnerFiles.Length; i++)
        {
            byte[] expected = [.. InnerFiles[i].Content, .. ZipTestArchives.Text(mark)];
            Assert.Equal(expected, inner.ReadAllBytes(i));
            using var stream = inner.OpenEntry(i);
            var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(expected, copy.ToArray());
        }
    }

    [Fact]
    public void A_mapped_package_reads_as_the_file_does_and_its_stored_archives_open_in_place()
    {
        var path = Write("game.apk", Package("v1"));
        using var mapped = ZipArchiveReader.OpenMapped(path);
        using var plain = ZipArchiveReader.Open(path);
        Assert.Equal(path, mapped.Path);
        Assert.Equal(plain.Entries.Select(e => (e.Name, e.Crc32)), mapped.Entries.Select(e => (e.Name, e.Crc32)));
        for (var i = 0; i < plain.Entries.Count; i++)
        {
            Assert.Equal(plain.GetDataOffset(i), mapped.GetDataOffset(i));
            Assert.Equal(plain.ReadAllBytes(i), mapped.ReadAllBytes(i));
        }

        using var one = ZipArchiveReader.Open(mapped.OpenStoredEntry(1));
        using var two = ZipArchiveReader.Open(mapped.OpenStoredEntry(2));
        AssertInner(one, "v11");
        AssertInner(two, "v12");
        Assert.Throws<InvalidDataException>(() => mapped.OpenStoredEntry(0));
    }

    [Fact]
    public void Archives_opened_in_place_outlive_the_package_reader_and_keep_the_old_file_when_it_is_replaced()
    {
        var path = Write("game.apk", Package("old"));
        var mapped = ZipArchiveReader.OpenMapped(path);
        var inner = ZipArchiveReader.Open(mapped.OpenStoredEntry(1));
        var slice = mapped.OpenStoredEntry(2);
        // At this point one inner reader is open and one slice is not yet opened, so the test
        // covers both as holders of the mapping. The replacement has to come later, because only
        // then do the old marks prove that the views still show the old file.
        mapped.Dispose();

        // The self-update's install puts the new package in place by rename.
        File.Move(Write("staged.apk", Package("new")), path, overwrite: true);
        AssertInner(inner, "old1");
        using (var again = ZipArchiveReader.Open(slice))
        {
            AssertInner(again, "old2");
        }

        inner.Dispose();
        Assert.Throws<ObjectDisposedException>(() => inner.ReadAllBytes(0));
        // The same path now gives new1, which proves that the rename took effect and that old1
        // above was not just the current file.
        using var reopened = ZipArchiveReader.OpenMapped(path);
        using var fresh = ZipArchiveReader.Open(reopened.OpenStoredEntry(1));
        AssertInner(fresh, "new1");
    }

    [Fact]
    public void Files_that_are_no_archive_give_the_same_data_errors_mapped()
    {
        foreach (var bytes in new[] { Array.Empty<byte>(), [1, 2, 3], new byte[100] })
        {
            var path = Write("bad.apk", bytes);
            var plain = Assert.Throws<InvalidDataException>(() => ZipArchiveReader.Open(path));
            var mapped = Assert.Throws<InvalidDataException>(() => ZipArchiveReader.OpenMapped(path));
            // The empty file is the delicate case, since .NET's MemoryMappedFile refuses one with
            // an ArgumentException and not with a data error.
            Assert.Equal(plain.Message, mapped.Message);
        }

        Assert.Throws<FileNotFoundException>(() => ZipArchiveReader.OpenMapped(Path.Combine(_folder, "missing.apk")));
    }

    [Fact]
    public void Hostile_packages_read_in_place_give_data_errors_or_the_true_content()
    {
        var random = new Random(17);
        var package = Package("f");
        for (var n = 0; n < 300; n++)
        {
            var (kind, bytes) = ZipArchiveReaderFuzzTests.Mutate(random, package);
            var context = $"case {n} ({kind})";
            // Four file names are used in turn. The reader is disposed at the end of each round,
            // so a name is free again when it is rewritten four rounds later.
            var path = Write($"fuzz{n % 4}.apk", bytes);
            using var outer = OpenOrNull(path);
            for (var i = 0; i < (outer?.Entries.Count ?? 0); i++)
            {
                ReadInner(outer!, i, context);
            }
        }
    }

    private static ZipArchiveReader? OpenOrNull(string path)
    {
        try
        {
            return ZipArchiveReader.OpenMapped(path);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Every entry of the stored archive, or a data error on the way. A damaged directory may point an entry at the
    /// other bundle's bytes, so either bundle's content is true content.
    /// </summary>
    private static void ReadInner(ZipArchiveReader outer, int index, string context)
    {
        // Undamaged, entry 0 is deflated and ends in the catch below. A failed assertion is none
        // of the three caught types, so it still fails the test, as does any other exception.
        try
        {
            using var inner = ZipArchiveReader.Open(outer.OpenStoredEntry(index));
            for (var i = 0; i < inner.Entries.Count; i++)
            {
                var got = inner.ReadAllBytes(i);
                // An inner entry past the known rows fails as well, because there is no true
                // content it could match.
                Assert.True(
                    i < InnerFiles.Length && new[] { "f1", "f2" }.Any(mark => got.AsSpan().SequenceEqual([.. InnerFiles[i].Content, .. ZipTestArchives.Text(mark)])),
                    $"{context}: damaged content read back without an error");
            }
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or EndOfStreamException)
        {
        }
    }
}
