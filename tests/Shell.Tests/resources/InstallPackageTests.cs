/*
 * Tests the lookup of files inside the installed package and its expansion file, both zip
 * archives, through StreamingAssetLoad and ObbAssetLoad, and the AssetZip index directly. A test
 * writes an archive with WriteArchive, points InstallPackage.Path at it and then asks for names,
 * streams or locations. The loaders and InstallPackage are process-wide and a loader keeps the
 * index it has opened, so the constructor and Dispose release both loaders around each test. The
 * manifest inside the package supplies the identifier and version code from which the expansion
 * file's path is built.
 */
using System.Text;
using Engine.Zip;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(InstallPackageCollection.Name)]
public sealed class InstallPackageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("install-package-tests-").FullName;

    public InstallPackageTests()
    {
        // An index opened by an earlier test would otherwise go on answering here, because a
        // changed path alone does not make a loader open its archive again.
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        InstallPackage.StorageFolder = Path.Combine(_folder, "storage");
    }

    public void Dispose()
    {
        // The archives are closed before the folder goes: on Windows an open file would make the
        // deletion fail.
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        Directory.Delete(_folder, recursive: true);
    }

    private string WriteArchive(string name, Action<ZipArchiveWriter> add)
    {
        var path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The writer is disposed when the method returns, after add has run, so the caller
        // receives the path of a finished archive.
        using var writer = new ZipArchiveWriter(File.Create(path));
        add(writer);
        return path;
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds the package most tests here read: the manifest, folder entries, names in mixed case
    /// and with backslashes, one deflated entry, and names that climb out of, are rooted outside or
    /// simply lie outside "assets/". It also makes that archive the installed one.
    /// </summary>
    private string InstallSample()
    {
        var path = WriteArchive("game.apk", w =>
        {
            w.AddFile(InstallPackageManifest.FileName, new InstallPackageManifest("com.test.game", 57, "1.2").ToJson());
            w.AddDirectory("assets/");
            w.AddDirectory("assets/GameResources/");
            w.AddFile("assets/Root.TXT", Text("root"));
            w.AddFile("assets\\Win\\Name.txt", Text("backslashes"));
            w.AddFile("assets/packed.txt", Text(string.Concat(Enumerable.Repeat("zip ", 100))), ZipCompressionMethod.Deflated);
            w.AddFile("assets/GameResources/stored.bin", [1, 2, 3, 4, 5, 6, 7]);
            w.AddFile("assets/../../escape.txt", Text("never written"));
            w.AddFile("/rooted.txt", Text("never written"));
            w.AddFile("other/outside.txt", Text("not under assets"));
        });
        InstallPackage.Path = path;
        return path;
    }

    [Fact]
    public void Shipped_names_are_found_lowercased_and_listed_without_the_prefix()
    {
        InstallSample();
        Assert.True(StreamingAssetLoad.ExistsFile("root.txt"));
        Assert.True(StreamingAssetLoad.ExistsFile("ROOT.txt"));
        Assert.True(StreamingAssetLoad.ExistsFile("win/name.txt"));
        // Backslashes are turned into slashes in the names of the archive's entries but not in the
        // name asked for, so only the form with slashes matches.
        Assert.False(StreamingAssetLoad.ExistsFile("win\\name.txt"));
        // Folder entries are left out of the index, with or without the closing slash.
        Assert.False(StreamingAssetLoad.ExistsFile("GameResources/"));
        Assert.False(StreamingAssetLoad.ExistsFile("GameResources"));
        Assert.False(StreamingAssetLoad.ExistsFile("other/outside.txt"));

        var listed = new List<string>();
        StreamingAssetLoad.EachAllFile(listed.Add);
        // Names come in archive order, lowercased and without "assets/". The manifest,
        // "/rooted.txt" and "other/outside.txt" lack that prefix and are left out. The name with
        // ".." is listed as plain text, and the checks at the end show that no file was written
        // for it.
        Assert.Equal(["root.txt", "win/name.txt", "packed.txt", "gameresources/stored.bin", "../../escape.txt"], listed);

        using var stream = StreamingAssetLoad.GetFile("Root.txt");
        Assert.NotNull(stream);
        using (var reader = new StreamReader(stream))
        {
            Assert.Equal("root", reader.ReadToEnd());
        }

        Assert.Null(StreamingAssetLoad.GetFile("missing.txt"));
        Assert.False(File.Exists(Path.Combine(_folder, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape.txt")));
    }

    [Fact]
    public void The_location_form_points_into_the_archive_for_stored_entries_only()
    {
        var path = InstallSample();
        Assert.True(StreamingAssetLoad.GetFile("GameResources/stored.bin", out var file, out var offset));
        Assert.Equal(path, file);
        using (var raw = File.OpenRead(file))
        {
            // Seven bytes read straight from the archive at the offset must be the entry's
            // content, so the offset points at the data itself, past the entry's header.
            raw.Position = offset;
            var bytes = new byte[7];
            raw.ReadExactly(bytes);
            Assert.Equal([1, 2, 3, 4, 5, 6, 7], bytes);
        }

        // A deflated entry has no run of plain bytes in the archive to point at, so this form
        // answers false and resets both out values, just as for a missing name.
        Assert.False(StreamingAssetLoad.GetFile("packed.txt", out file, out offset));
        Assert.Equal(("", 0), (file, offset));
        Assert.False(StreamingAssetLoad.GetFile("missing.bin", out file, out offset));
        Assert.Equal(("", 0), (file, offset));
    }

    [Fact]
    public void The_index_is_opened_once_even_if_the_file_appears_later()
    {
        InstallPackage.Path = Path.Combine(_folder, "absent.apk");
        // This first lookup opens the index while the path leads nowhere, and the empty index is
        // kept. Setting a path to a real archive afterwards changes nothing until Release lets the
        // next lookup open it.
        Assert.False(StreamingAssetLoad.ExistsFile("root.txt"));
        var first = StreamingAssetLoad.ApkFile;
        InstallSample();
        Assert.False(StreamingAssetLoad.ExistsFile("root.txt"));
        Assert.Same(first, StreamingAssetLoad.ApkFile);
        StreamingAssetLoad.Release();
        Assert.True(StreamingAssetLoad.ExistsFile("root.txt"));
    }

    [Fact]
    public void A_name_looked_up_in_pieces_finds_the_entry_of_the_whole_name_in_any_case()
    {
        // With "assets/" in front the name has 7 + 14 + 300 + 3 = 324 characters, so the lookup in
        // pieces is checked for a long name as well as for short ones.
        var longName = "GameResources/" + new string('L', 300) + ".ab";
        var path = WriteArchive("pieces.zip", w =>
        {
            w.AddFile("assets/GameResources/ab/Key.ab", Text("short"));
            w.AddFile("assets/" + longName, Text("long"));
        });
        var zip = new AssetZip();
        // The empty prefix keeps entry names whole, which is why the cases below must include
        // "assets/" in one of their pieces.
        zip.Init(path, "");
        (string First, string Second, string Third, bool Found)[] cases =
        [
            ("assets/", "GameResources/", "ab/Key.ab", true),
            ("ASSETS/", "gameresources/", "AB/KEY.AB", true),
            ("", "", "assets/gameresources/ab/key.ab", true),
            ("assets/gameresources/ab/key.ab", "", "", true),
            ("assets/", longName.ToUpperInvariant(), "", true),
            ("assets/", "GameResources/", "ab/Key", false),
            ("assets/", "GameResources/", "ab/Key.ab/", false),
        ];
        foreach (var (first, second, third, found) in cases)
        {
#pragma warning disable CA2000 // The archive found is the index's own, closed by its Release.
            Assert.Equal(found, zip.TryFind(first, second, third, out var archive, out var index));
            // Joining the pieces must lead to the same answer, archive and index, for hits and
            // misses alike. Where the name is split does not matter, and a piece may be empty.
            Assert.Equal(zip.TryFind(first + second + third, out var wholeArchive, out var wholeIndex), found);
#pragma warning restore CA2000
            Assert.Same(wholeArchive, archive);
            Assert.Equal(wholeIndex, index);
        }

        zip.Release();
        // After Release the names that were found above are no longer found by TryFind.
        Assert.False(zip.TryFind("assets/", "GameResources/", "ab/Key.ab", out _, out _));
    }

    [Fact]
    public void Names_that_repeat_after_folding_stop_the_index_there()
    {
        var path = WriteArchive("dup.zip", w =>
        {
            w.AddFile("first.txt", Text("1"));
            w.AddFile("A.txt", Text("A"));
            w.AddFile("a.txt", Text("a"));
            w.AddFile("after.txt", Text("after"));
        });
        var zip = new AssetZip();
        zip.Init(path, "");
        // "A.txt" and "a.txt" both fold to "a.txt". The second one ends the indexing, so
        // "after.txt" is never entered, but what was indexed before stays usable.
        Assert.Equal(["first.txt", "a.txt"], zip.mZipEntrys.Keys);
        Assert.NotNull(zip.mZipfile);
        using (var s = zip.FindFileStream("A.TXT"))
        {
            using var reader = new StreamReader(s!);
            // The first of the two entries wins: its content is "A", whatever case the lookup
            // uses.
            Assert.Equal("A", reader.ReadToEnd());
        }

        zip.Release();
        Assert.Null(zip.mZipfile);
        // Release closes the archive but leaves the names, so ExistsFile still says yes while
        // FindFileStream has nothing to read from and gives null.
        Assert.True(zip.ExistsFile("a.txt"));
        Assert.Null(zip.FindFileStream("a.txt"));
    }

    [Theory]
    [InlineData("not a zip archive at all")]
    [InlineData("")]
    public void A_file_that_is_no_archive_gives_an_empty_index(string content)
    {
        var path = Path.Combine(_folder, "broken.apk");
        File.WriteAllText(path, content);
        var zip = new AssetZip();
        // Init must not raise for content that is no zip archive, nor for an empty file; it leaves
        // no entries and no open archive.
        zip.Init(path, "");
        Assert.Empty(zip.mZipEntrys);
        Assert.Null(zip.mZipfile);
    }

    [Fact]
    public void Without_an_expansion_file_nothing_is_found_there()
    {
        // The manifest is present, so a path for the expansion file can be built, but no file lies
        // there. Every form of the lookup must then report a miss instead of raising.
        InstallSample();
        Assert.False(ObbAssetLoad.ExistsFile("anything"));
        Assert.Null(ObbAssetLoad.GetFile("anything"));
        Assert.False(ObbAssetLoad.GetFile("anything", out var file, out var offset));
        Assert.Equal(("", 0), (file, offset));
    }

    [Fact]
    public void The_expansion_file_follows_the_path_formula_and_keeps_names_unchanged()
    {
        InstallSample();
        var storage = Path.Combine(_folder, "storage");
        // The identifier and version code of the sample manifest, "com.test.game" and 57, fill the
        // folder and the file name.
        Assert.Equal(storage + "/Android/obb/com.test.game/main.57.com.test.game.obb", GoogleObbPath.GetMainObbPath());
        Assert.Equal(57, GoogleObbPath.GetApkVerCode());
        Assert.Equal("com.test.game", GoogleObbPath.GetApkPackName());
        Assert.Equal(30, GoogleObbPath.GetAndroidVersion());

        var obb = GoogleObbPath.GetMainObbPath();
        Directory.CreateDirectory(Path.GetDirectoryName(obb)!);
        using (var writer = new ZipArchiveWriter(File.Create(obb)))
        {
            writer.AddFile("GameResources/Big.ab", [9, 8, 7]);
            writer.AddFile("assets/x.txt", Text("x"));
        }

        // Here no prefix is removed: the lookup needs the whole entry name, "big.ab" alone is a
        // miss, and "assets/x.txt" is listed with its folder. Case is still folded.
        Assert.True(ObbAssetLoad.ExistsFile("gameresources/big.ab"));
        Assert.False(ObbAssetLoad.ExistsFile("big.ab"));
        Assert.True(ObbAssetLoad.GetFile("GameResources/Big.ab", out var file, out var offset));
        Assert.Equal(obb, file);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(obb).AsSpan(offset, 3).ToArray());
        var listed = new List<string>();
        ObbAssetLoad.EachAllFile(listed.Add);
        Assert.Equal(["gameresources/big.ab", "assets/x.txt"], listed);
    }

    [Theory]
    [InlineData("""{"identifier":"../../etc","versionCode":1,"versionName":"x"}""")]
    [InlineData("""{"identifier":"com.ok","versionCode":-1}""")]
    [InlineData("""{"identifier":"com/slash","versionCode":1}""")]
    [InlineData("""{"versionCode":1}""")]
    [InlineData("""not json""")]
    public void Unsafe_or_invalid_manifests_count_as_none(string json)
    {
        var path = WriteArchive("bad-manifest.apk", w => w.AddFile(InstallPackageManifest.FileName, Text(json)));
        // Parse raises on such a manifest while ReadManifest turns the same failure into None. The
        // identifier becomes part of the expansion file's path, so one with slashes or ".." in it
        // must be refused.
        Assert.Throws<InvalidDataException>(() => InstallPackageManifest.Parse(Text(json)));
        Assert.Equal(InstallPackageManifest.None, InstallPackage.ReadManifest(path));
    }

    [Fact]
    public void Lookups_from_several_threads_agree()
    {
        InstallSample();
        // The package's index is opened before the threads start. No such call is made for the
        // expansion file, whose lookups happen inside the loop.
        StreamingAssetLoad.Init();
        var misses = 0;
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Even rounds ask for one name, odd rounds for the other. A miss is counted if the
            // package lacks the name or if the expansion file claims "root.txt".
            if (!StreamingAssetLoad.ExistsFile(i % 2 == 0 ? "root.txt" : "GameResources/stored.bin") || ObbAssetLoad.ExistsFile("root.txt"))
            {
                Interlocked.Increment(ref misses);
            }
        });
        Assert.Equal(0, misses);
    }
}
