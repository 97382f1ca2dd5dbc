/*
 * Exercises FileHelper on real files in a temporary folder: checksums, sizes in KiB, copying of
 * files and folders, and Base64 of images. Each test writes its inputs through Write, calls the
 * helper and compares the result with known values or with the bytes on disk. The constructor
 * makes the temporary folder the data folder and Dispose undoes that, so the tests share
 * process-wide state and belong to one collection. TestImages supplies the pictures and reads back
 * the size of the shrunk copy.
 */
using System.Text;

namespace Shell.Tests.Resources;

// The file forms keep to the data folder, a process-wide setting: the tests' folder is the data folder.
[Collection(ResourcesCollection.Name)]
public sealed class FileHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own empty folder and
    /// the names used in one case cannot collide with those of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("filehelper-tests-").FullName;

    public FileHelperTests() => Engine.Application.PersistentDataPath = _folder;

    public void Dispose()
    {
        Engine.Application.PersistentDataPath = "";
        Directory.Delete(_folder, recursive: true);
    }

    private string Write(string name, byte[] content)
    {
        var path = Path.Combine(_folder, name);
        // Names may hold subfolders, such as "a/b/photo.png", and WriteAllBytes does not create
        // them. For a plain name this is the test folder itself, where CreateDirectory does
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public static TheoryData<string, uint, string> KnownFiles => new()
    {
        { "", 0u, "d41d8cd98f00b204e9800998ecf8427e" },
        { "123456789", 0xCBF43926u, "25f9e794323b453885f5181f1b624d0b" },
        { "The quick brown fox jumps over the lazy dog", 0x414FA339u, "9e107d9d372bb6826bd81d3542a419d6" },
    };

    [Theory]
    [MemberData(nameof(KnownFiles))]
    public void Crc_and_md5_of_known_contents(string text, uint crc, string md5)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        var path = Write("known.txt", bytes);
        Assert.Equal(crc, FileHelper.GetFileCrc(path));
        Assert.Equal(crc, FileHelper.GetCrc(bytes));
        Assert.Equal(md5, FileHelper.GetFileMd5(path));
        Assert.Equal(md5, FileHelper.GetMd5(bytes));
        // Empty text is the special case: GetStringMd5 answers "" for it, while an empty file and
        // an empty array above get the real MD5 of zero bytes.
        Assert.Equal(text.Length == 0 ? "" : md5, FileHelper.GetStringMd5(text));
    }

    [Fact]
    public void Missing_files_and_arrays_give_the_neutral_results()
    {
        var missing = Path.Combine(_folder, "missing");
        Assert.Equal(0u, FileHelper.GetFileCrc(missing));
        Assert.Equal("", FileHelper.GetFileMd5(missing));
        Assert.Equal(0, FileHelper.GetFileSize(missing));
        Assert.Equal("", FileHelper.GetFileBase64(missing));
        Assert.Equal(0u, FileHelper.GetCrc(null!));
        Assert.Equal("", FileHelper.GetMd5(null!));
        Assert.Equal("", FileHelper.GetStringMd5(null));
        // EncodeBase64 is the exception among these calls: a null array raises instead of giving
        // an empty result.
        Assert.Throws<ArgumentNullException>(() => FileHelper.EncodeBase64(null!));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1024, 1)]
    [InlineData(1025, 2)]
    [InlineData(4096, 4)]
    [InlineData(4097, 5)]
    public void Sizes_count_KiB_rounded_up(int length, int kib)
    {
        // Part of a KiB counts as a whole one, so 1025 bytes give 2 and 4097 give 5. Zero bytes
        // give 1, not 0, which plain rounding up would not do; only a missing file has size 0.
        Assert.Equal(kib, FileHelper.GetFileSize(Write($"size{length}", new byte[length])));
        Assert.Equal(kib, FileHelper.SizeInKiB(length));
    }

    [Fact]
    public void Md5_texts_are_32_lowercase_digits_and_thread_safe()
    {
        var inputs = Enumerable.Range(0, 64).Select(i => "path/" + i).ToArray();
        // The sequential results serve as the reference for the parallel run. Each iteration there
        // writes only its own slot of the results array, so the test itself needs no lock.
        var expected = inputs.Select(FileHelper.GetStringMd5).ToArray();
        Assert.All(expected, m => Assert.Matches("^[0-9a-f]{32}$", m));
        var results = new string[inputs.Length];
        Parallel.For(0, inputs.Length, i => results[i] = FileHelper.GetStringMd5(inputs[i]));
        Assert.Equal(expected, results);
    }

    [Fact]
    public void CopyFile_leaves_an_identical_target_alone_and_replaces_a_different_one()
    {
        var source = Write("src.bin", [1, 2, 3]);
        var same = Write("same.bin", [1, 2, 3]);
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The old write time is the evidence: had CopyFile rewritten the identical target, the
        // time would have moved to the present, while the bytes alone could not show the
        // difference.
        File.SetLastWriteTimeUtc(same, old);
        FileHelper.CopyFile(source, same);
        Assert.Equal(old, File.GetLastWriteTimeUtc(same));

        var different = Write("different.bin", [9]);
        FileHelper.CopyFile(source, different);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(different));

        var fresh = Path.Combine(_folder, "fresh.bin");
        FileHelper.CopyFile(source, fresh);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(fresh));

        Assert.ThrowsAny<IOException>(() => FileHelper.CopyFile(Path.Combine(_folder, "nope"), different));
    }

    [Fact]
    public void CopyFolder_copies_trees_and_creates_folders_only_for_files()
    {
        Write("tree/a.txt", [1]);
        Write("tree/sub/b.txt", [2]);
        // This branch holds folders but no file, so nothing in it causes a folder to be made in
        // the copy.
        Directory.CreateDirectory(Path.Combine(_folder, "tree/empty/deeper"));
        var target = Path.Combine(_folder, "copy");

        FileHelper.CopyFolder(Path.Combine(_folder, "tree"), target);

        Assert.Equal([1], File.ReadAllBytes(Path.Combine(target, "a.txt")));
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(target, "sub/b.txt")));
        Assert.False(Directory.Exists(Path.Combine(target, "empty")));

        // The target now holds a.txt and sub/b.txt from the first copy, so copying again without
        // overwrite raises. The same call with overwrite set must go through.
        Assert.ThrowsAny<IOException>(() => FileHelper.CopyFolder(Path.Combine(_folder, "tree"), target));
        FileHelper.CopyFolder(Path.Combine(_folder, "tree"), target, overwrite: true);
    }

    [Fact]
    public void Base64_of_an_image_goes_through_the_shrunk_copy()
    {
        Assert.Equal("AAEC/w==", FileHelper.EncodeBase64([0, 1, 2, 255]));
        var photo = Write("a/b/photo.png", TestImages.Png(1500, 10));
        var base64 = FileHelper.GetFileBase64(photo);
        var copy = Path.Combine(_folder, "a/b") + "/_photo.jpg";
        Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(copy)), base64);
        // The width of 1500 is brought down to 1024 and the height follows in proportion: 10 *
        // 1024 / 1500 = 6.83, which is cut to 6 rather than rounded to 7.
        Assert.Equal((1024, 6), TestImages.SizeOf(File.ReadAllBytes(copy)));

        // A bare file name lies in the data folder, and so does its copy (never at the root).
        var bare = "photo-" + Guid.NewGuid().ToString("N") + ".png";
        // The file is written under the data folder but the helper gets only its bare name, so the
        // lookup succeeds only if such a name is resolved against that folder.
        Write(bare, TestImages.Png(2000, 50));
        FileHelper.GetFileBase64(bare);
        Assert.True(File.Exists(Path.Combine(_folder, "_" + Path.GetFileNameWithoutExtension(bare) + ".jpg")));

        // A small image is sent as it is, with no copy.
        var small = Write("small.png", TestImages.Png(20, 10));
        // At 20 by 10 no shrinking is needed, so the Base64 is that of the PNG bytes themselves,
        // not of a JPEG made from them.
        Assert.Equal(Convert.ToBase64String(File.ReadAllBytes(small)), FileHelper.GetFileBase64(small));
        Assert.False(File.Exists(Path.Combine(_folder, "_small.jpg")));

        // Bytes that are no image are a failure the caller sees.
        var broken = Write("broken.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2]);
        Assert.Throws<InvalidDataException>(() => FileHelper.GetFileBase64(broken));
    }
}
