/*
 * Checks where raw resources are read from: a downloaded copy in the data folder comes first, then
 * the file shipped in the install package, and otherwise the result is null. The buffer and stream
 * loaders are mostly asked for the same path, because both must make the same choice. Each test
 * packs or writes a package and calls Init before reading, since a path is looked up through the
 * catalogue.
 */
using System.Text;
using Base;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class UnpackageReadTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// A failed load becomes the text "(null)", so it shows as a readable mismatch in the
    /// assertion.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes is null ? "(null)" : Encoding.UTF8.GetString(bytes);

    private static string Text(Stream? stream)
    {
        if (stream is null)
        {
            return "(null)";
        }

        // The helper takes over the stream and closes it, so no file stays open when the bed
        // deletes its folder.
        using (stream)
        {
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    [Fact]
    public void A_downloaded_copy_is_read_before_the_shipped_one()
    {
        _bed.WithRequiredAsRawFiles().Pack();
        Assert.True(_bed.Manager.Init());
        var shipped = File.ReadAllBytes(_bed.Packed!.PathOf("Install/Unpackage/Lua.bin"));
        Assert.Equal(shipped, ResourceLoader.LoadUnpackageResBuffer("Install/Unpackage/Lua.bin"));

        // LocalCopy takes the suffix from the manager's catalogue, so it can only be asked after
        // Init.
        var local = _bed.LocalCopy("Install/Unpackage/Lua.bin");
        Assert.EndsWith(".bin", local);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // No reload follows. The shipped file was already read once above, yet the next read must
        // notice the new copy.
        File.WriteAllText(local, "downloaded");
        Assert.Equal("downloaded", Text(ResourceLoader.LoadUnpackageResBuffer("Install/Unpackage/Lua.bin")));
        Assert.Equal("downloaded", Text(ResourceLoader.LoadUnpackageResStream("install/unpackage/LUA.bin")));
        Assert.Equal(local, _bed.Manager.GetUnpackageResPath("Install/Unpackage/Lua.bin", out var isStreaming));
        Assert.False(isStreaming);
    }

    [Fact]
    public void Shipped_raw_files_are_read_under_their_mapped_name()
    {
        _bed.With("raw/Config/Table.bytes", "shipped table").Pack();
        _bed.Manager.Init();

        // For a shipped file the method hands back the logical path and sets isStreaming to true.
        // For a downloaded copy it hands back the full file path and sets it to false.
        Assert.Equal("Config/Table.bytes", _bed.Manager.GetUnpackageResPath("Config/Table.bytes", out var isStreaming));
        Assert.True(isStreaming);
        Assert.Equal("shipped table", Text(ResourceLoader.LoadUnpackageResBuffer("Config/Table.bytes")));
        Assert.Equal("shipped table", Text(ResourceLoader.LoadUnpackageResStream("Config/Table.bytes")));
    }

    [Fact]
    public void Uncatalogued_and_non_raw_resources_give_null()
    {
        _bed.With("raw/Config/Table.bytes", "x").Pack();
        _bed.Manager.Init();
        var catalogue = _bed.Manager.ResourceList!.Clone();
        var bundleKey = Shell.Resources.ResourceNaming.Key("UI/Thing.prefab");
        // Only Path is set, so nothing marks the entry as a raw file. It is found in the catalogue
        // and still refused, with an error, unlike the missing path, which is not catalogued at
        // all.
        catalogue.Resources[bundleKey] = new NewResourceData { Path = "UI/Thing.prefab" };
        _bed.WriteLocalCatalogue(catalogue);
        _bed.Manager.LoadResourceList();

        Assert.Null(ResourceLoader.LoadUnpackageResBuffer("Config/Missing.bytes"));
        Assert.Null(ResourceLoader.LoadUnpackageResStream("Config/Missing.bytes"));
        Assert.Null(ResourceLoader.LoadUnpackageResBuffer("UI/Thing.prefab"));
        Assert.True(_bed.LoggedError("UI/Thing.prefab is not Unpackage resource!! 1"));
    }

    [Fact]
    public void A_catalogued_raw_file_missing_from_the_package_gives_null()
    {
        _bed.With("raw/Config/Table.bytes", "x").Pack();
        var catalogue = File.ReadAllBytes(Path.Combine(_bed.Output, "NewResourceList.ab"));
        // The package holds the catalogue but neither the raw file nor a path map, so the lookup
        // by key succeeds and the read itself fails.
        _bed.WritePackage([new("assets/GameResources/NewResourceList.ab", catalogue)]);
        _bed.Manager.Init();

        Assert.Null(ResourceLoader.LoadUnpackageResBuffer("Config/Table.bytes"));
        Assert.Null(ResourceLoader.LoadUnpackageResStream("Config/Table.bytes"));
        Assert.True(_bed.LoggedError("not find!"));
    }
}
