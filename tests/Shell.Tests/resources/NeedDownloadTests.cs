/*
 * Tests which files ResourceManager says must be downloaded for a resource key and how it fills in
 * a download entry. ResourceTestBed packs four small files as the shipped resources, and Local
 * writes a changed catalogue beside the shipped one and reloads it. An entry needs fetching when
 * neither the copy that counts nor its CRC fits the catalogue, and dependencies are followed as
 * well. The download mode and base addresses are static, so the tests run in the shared resources
 * collection.
 */
using Base;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class NeedDownloadTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public NeedDownloadTests()
    {
        // The files must be packed before Init, which loads the shipped catalogue that Local later
        // clones.
        _bed.With("raw/Shared.bytes", "shared").With("raw/Left.bytes", "left").With("raw/Right.bytes", "right").With("raw/Top.bytes", "top").Pack();
        _bed.Manager.Init();
    }

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>The shipped catalogue with changes, written as the local one.</summary>
    private NewResourceDatas Local(Action<NewResourceDatas> change)
    {
        // The change is made to a clone. The shipped catalogue has to keep its old values, since
        // the tests depend on the two being different.
        var catalogue = _bed.Manager.StreamingResourceList!.Clone();
        change(catalogue);
        _bed.WriteLocalCatalogue(catalogue);
        _bed.Manager.LoadResourceList();
        return catalogue;
    }

    [Fact]
    public void A_shipped_copy_with_the_catalogue_crc_needs_nothing_and_one_with_another_crc_is_fetched()
    {
        Assert.Empty(_bed.Manager.GetOptionalNeedDownladList(K("Top.bytes")));

        // Flipping one bit is sure to give another CRC, so the shipped copy no longer fits the
        // catalogue.
        Local(c => c.Resources[K("Top.bytes")].Crc ^= 0x10);
        var file = Assert.Single(_bed.Manager.GetOptionalNeedDownladList(K("Top.bytes")));
        Assert.EndsWith(K("Top.bytes") + ".bytes", file.savePath);
    }

    [Fact]
    public void A_local_copy_counts_by_its_own_crc()
    {
        var local = _bed.LocalCopy("Top.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // "top" is the packed content, so its CRC fits. Once the local file is damaged it is
        // listed, although the shipped copy is still good: a local copy that exists is the one
        // that counts.
        File.WriteAllText(local, "top");
        Assert.Empty(_bed.Manager.GetOptionalNeedDownladList(K("Top.bytes")));

        File.WriteAllText(local, "damaged");
        Assert.Single(_bed.Manager.GetOptionalNeedDownladList(K("Top.bytes")));
    }

    [Fact]
    public void An_entry_the_shipped_catalogue_lacks_is_fetched_unless_a_good_local_copy_exists()
    {
        // "Extra.bytes" was never packed, so only a local file with the CRC of "extra" can make
        // the download unnecessary.
        Local(c => c.Resources[K("Extra.bytes")] = new NewResourceData { Path = "Extra.bytes", Crc = FileHelper.GetCrc("extra"u8.ToArray()), Suffix = ".bytes", Type = ResourceType.Unpackage });
        Assert.Single(_bed.Manager.GetOptionalNeedDownladList(K("Extra.bytes")));

        var local = _bed.LocalCopy("Extra.bytes");
        File.WriteAllText(local, "extra");
        Assert.Empty(_bed.Manager.GetOptionalNeedDownladList(K("Extra.bytes")));
    }

    [Fact]
    public void A_dependency_shared_by_two_dependencies_is_listed_once_per_path()
    {
        // Top needs Left and Right, and both need Shared. Only Shared has a changed CRC, so it is
        // the only file listed, but twice: once through Left and once through Right. Callers must
        // expect such repeats.
        Local(c =>
        {
            c.Resources[K("Top.bytes")].Depends.Add([K("Left.bytes"), K("Right.bytes")]);
            c.Resources[K("Left.bytes")].Depends.Add(K("Shared.bytes"));
            c.Resources[K("Right.bytes")].Depends.Add(K("Shared.bytes"));
            c.Resources[K("Shared.bytes")].Crc ^= 1;
        });

        var list = _bed.Manager.GetOptionalNeedDownladList(K("Top.bytes"));
        Assert.Equal(2, list.Count);
        Assert.All(list, f => Assert.Contains(K("Shared.bytes"), f.savePath));
    }

    [Fact]
    public void A_dependency_cycle_is_logged_and_ends()
    {
        // Top and Left depend on each other. The walk must stop when it meets Top again, and Left,
        // the one entry with a changed CRC, is still listed once.
        Local(c =>
        {
            c.Resources[K("Top.bytes")].Depends.Add(K("Left.bytes"));
            c.Resources[K("Left.bytes")].Depends.Add(K("Top.bytes"));
            c.Resources[K("Left.bytes")].Crc ^= 1;
        });

        Assert.Single(_bed.Manager.GetOptionalNeedDownladList(K("Top.bytes")));
        Assert.True(_bed.LoggedError("Dependency cycle"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void The_archive_source_is_set_only_with_a_packed_download_mode(int downloadType, bool expected)
    {
        Downloader.downloadType = downloadType;
        ResourceManager.ResourceUrl = "http://127.0.0.1:1/";
        ResourceManager.ResourceUrl2 = "http://127.0.0.1:2/";
        var data = new NewResourceData { Size = 3, Crc = 7, Rootname = "pack1.bin", Startpos = 10, Endpos = 20, Bigfile = true };

        // The second address is passed empty, and the entry then uses the first address for url2
        // too.
        var file = _bed.Manager.GetDownladFile("http://127.0.0.1:1/a.ab", "", _bed.DataPath + "aa/a.ab", data);

        Assert.Equal("http://127.0.0.1:1/a.ab", file.url2);
        Assert.Equal((3, 7u), (file.size, file.crc));
        Assert.Equal(expected, file.bigfile);
        Assert.Equal(expected ? "http://127.0.0.1:1/pack1.bin" : null, file.bigFileUrl);
        Assert.Equal(expected ? "http://127.0.0.1:2/pack1.bin" : null, file.bigFileUrl2);
        // The data says Bigfile in both cases, so the mode alone decides: with 0 the archive
        // addresses stay null and the range 0 to 0, with 2 they are built from each base address
        // plus Rootname.
        Assert.Equal(expected ? (10, 20) : (0, 0), (file.startpos, file.endpos));
    }

    [Fact]
    public void An_uncatalogued_key_needs_nothing()
    {
        // A key in no catalogue gives an empty list rather than an exception.
        Assert.Empty(_bed.Manager.GetOptionalNeedDownladList("0123456789abcdef0123456789abcdef"));
    }
}
