/*
 * Builds a temp folder with two siblings, data and outside, points Application.PersistentDataPath
 * at the first, and checks which paths FileHelper, LzmaHelper and
 * ResourceManager.SaveResourceDatas accept. The two table-driven theories turn placeholder paths
 * into real ones with Expand and send them through Run. Refusals are then judged by comparing
 * snapshots of the whole tree, acceptances by the presence of the target, and both by the captured
 * log. The data path and the install package path are static state shared with other tests, so the
 * class sits in the resources collection and Dispose puts them back.
 */
using Engine;
using Shell.Resources;
using Shell.Tests.Core;

namespace Shell.Tests.Resources;

/// <summary>The file operations that scripts reach keep to the data folder; real files in a temp folder.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class OutsidePathTests : IDisposable
{
    private static readonly byte[] Secret = [7, 7, 7];

    /// <summary>
    /// The log belongs to one test case, because xUnit creates a new instance of the class per
    /// case; that is what makes an exact count of warnings possible.
    /// </summary>
    private readonly DebuggerScope _log = new();
    private readonly string _root = Directory.CreateTempSubdirectory("outside-path-tests-").FullName;
    /// <summary>
    /// Read in a field initializer, before the constructor body or a test can change it, so Dispose
    /// can write the former path back.
    /// </summary>
    private readonly string _installPackage = InstallPackage.Path;

    public OutsidePathTests()
    {
        // Both folders come first, since File.WriteAllBytes does not create missing directories.
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        Application.PersistentDataPath = Data;
        File.WriteAllBytes(Path.Combine(Data, "inside.bin"), [1, 2, 3]);
        // Properly compressed input, here and for secret.lzma, so a refused decompression cannot
        // be put down to damaged data.
        File.WriteAllBytes(Path.Combine(Data, "inside.lzma"), LzmaHelper.CompressBuffer([1, 2, 3]));
        Directory.CreateDirectory(Path.Combine(Data, "tree"));
        File.WriteAllBytes(Path.Combine(Data, "tree", "a.bin"), [4]);
        File.WriteAllBytes(Path.Combine(Outside, "secret.bin"), Secret);
        File.WriteAllBytes(Path.Combine(Outside, "secret.lzma"), LzmaHelper.CompressBuffer(Secret));
        Directory.CreateDirectory(Path.Combine(Outside, "tree"));
        File.WriteAllBytes(Path.Combine(Outside, "tree", "s.bin"), Secret);
    }

    private string Data => Path.Combine(_root, "data");

    private string Outside => Path.Combine(_root, "outside");

    public void Dispose()
    {
        // The static paths are restored before the temp tree is deleted, so they do not go on
        // naming a folder that is gone.
        Application.PersistentDataPath = "";
        InstallPackage.Path = _installPackage;
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    public enum Operation
    {
        CopyFile,
        CopyFolder,
        CompressFile,
        DecompressFile,
        SaveResourceDatas,
    }

    // Paths as a script gives them: {data} and {outside} stand for the two folders.
    public static TheoryData<Operation, string, string> Refused => new()
    {
        { Operation.CopyFile, "{data}/inside.bin", "{outside}/copy.bin" },
        { Operation.CopyFile, "{data}/inside.bin", "{data}/../outside/copy.bin" },
        { Operation.CopyFile, "{data}/inside.bin", "../outside/copy.bin" },
        { Operation.CopyFile, "{outside}/secret.bin", "{data}/copy.bin" },
        { Operation.CopyFile, "{data}/../outside/secret.bin", "{data}/copy.bin" },
        { Operation.CopyFile, "{data}/inside.bin", "{data}/sub/../../outside/copy.bin" },
        { Operation.CopyFolder, "{data}/tree", "{outside}/tree-copy" },
        { Operation.CopyFolder, "{outside}/tree", "{data}/tree-copy" },
        { Operation.CopyFolder, "{data}/tree", "{data}/../outside/tree-copy" },
        { Operation.CompressFile, "{data}/inside.bin", "{outside}/copy.lzma" },
        { Operation.CompressFile, "{outside}/secret.bin", "{data}/copy.lzma" },
        { Operation.CompressFile, "{data}/inside.bin", "{data}/../outside/copy.lzma" },
        { Operation.DecompressFile, "{data}/inside.lzma", "{outside}/copy.bin" },
        { Operation.DecompressFile, "{outside}/secret.lzma", "{data}/copy.bin" },
        { Operation.DecompressFile, "{data}/inside.lzma", "{data}/../outside/secret.bin" },
        { Operation.SaveResourceDatas, "", "{outside}/secret.bin" },
        { Operation.SaveResourceDatas, "", "{data}/../outside/catalogue.ab" },
    };

    /// <summary>
    /// The rows put the bad path now on the source side, now on the target side, and write it as an
    /// absolute path, as a relative one, or with dots. In "{data}/sub/../../outside/copy.bin" the
    /// text begins with the data folder, yet the two steps up cancel "sub" and "data" and land in
    /// outside. A plain prefix check would let it through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_path_that_leaves_the_data_folder_is_refused_with_a_log_line_and_nothing_is_touched(Operation operation, string source, string target)
    {
        // The snapshot holds relative names and contents in hex, so an overwritten secret.bin
        // shows up as well as a new file.
        var before = Snapshot();

        var result = Run(operation, Expand(source), Expand(target));

        // Run gives null for operations without a result, and null passes here; for DecompressFile
        // the assertion demands false.
        Assert.NotEqual(true, result);
        Assert.Equal(before, Snapshot());
        Assert.Contains(_log.Console, line => line.Kind == LogKind.Warning && line.Text.Contains("path refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// These rows write to the name copy.bin in the data folder, so a single existence check can
    /// serve them. The relative rows show that such paths are resolved against the data folder.
    /// </summary>
    public static TheoryData<Operation, string, string> Allowed => new()
    {
        { Operation.CopyFile, "{data}/inside.bin", "{data}/copy.bin" },
        { Operation.CopyFile, "inside.bin", "copy.bin" },
        { Operation.CopyFolder, "{data}/tree", "{data}/copy.bin" },
        { Operation.CompressFile, "{data}/inside.bin", "{data}/copy.bin" },
        { Operation.DecompressFile, "{data}/inside.lzma", "copy.bin" },
        { Operation.SaveResourceDatas, "", "{data}/copy.bin" },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void A_path_inside_the_data_folder_still_works(Operation operation, string source, string target)
    {
        var result = Run(operation, Expand(source), Expand(target));

        // Null passes again, so only a decompression that reports false fails at this point.
        Assert.NotEqual(false, result);
        // CopyFolder makes a directory called copy.bin where the other operations make a file.
        Assert.True(File.Exists(Path.Combine(Data, "copy.bin")) || Directory.Exists(Path.Combine(Data, "copy.bin")));
        Assert.DoesNotContain(_log.Console, line => line.Text.Contains("path refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{outside}/secret.bin")]
    [InlineData("{data}/../outside/secret.bin")]
    [InlineData("../outside/secret.bin")]
    public void A_file_outside_the_data_folder_is_not_read_for_its_digest_size_or_upload_copy(string path)
    {
        // "../outside/secret.bin" has no placeholder and goes through Expand unchanged.
        var full = Expand(path);
        Assert.Equal(0u, FileHelper.GetFileCrc(full));
        Assert.Equal("", FileHelper.GetFileMd5(full));
        Assert.Equal(0, FileHelper.GetFileSize(full));
        Assert.Equal("", FileHelper.GetFileBase64(full));

        // Four calls were made and each must log its own refusal; a total of three would mean one
        // returned its empty answer silently.
        Assert.Equal(4, _log.Console.Count(line => line.Kind == LogKind.Warning && line.Text.Contains("path refused", StringComparison.Ordinal)));
        // A file inside still gets its real checksum, so the zero above comes from the refusal and
        // not from a function that yields zero for everything.
        Assert.Equal(FileHelper.GetCrc([1, 2, 3]), FileHelper.GetFileCrc("inside.bin"));
    }

    [Fact]
    public void The_install_package_may_be_read_but_not_written()
    {
        // The package is placed outside on purpose: only its being InstallPackage.Path can make it
        // readable.
        var package = Path.Combine(Outside, "game.apk");
        File.WriteAllBytes(package, [5, 6]);
        InstallPackage.Path = package;

        FileHelper.CopyFile(package, Path.Combine(Data, "package-copy.apk"));
        // The same path as a target must be refused, which the unchanged bytes 5, 6 prove below.
        FileHelper.CopyFile(Path.Combine(Data, "inside.bin"), package);

        Assert.Equal([5, 6], File.ReadAllBytes(Path.Combine(Data, "package-copy.apk")));
        Assert.Equal([5, 6], File.ReadAllBytes(package));
    }

    /// <summary>
    /// Only the placeholders are replaced and dots stay unresolved, so the code under test sees the
    /// path as a script would give it.
    /// </summary>
    private string Expand(string path) => path.Replace("{data}", Data, StringComparison.Ordinal).Replace("{outside}", Outside, StringComparison.Ordinal);

    /// <summary>
    /// Null means the operation has no result to report; DecompressFile alone returns true or
    /// false.
    /// </summary>
    private static bool? Run(Operation operation, string source, string target)
    {
        switch (operation)
        {
            case Operation.CopyFile:
                FileHelper.CopyFile(source, target);
                return null;
            case Operation.CopyFolder:
                FileHelper.CopyFolder(source, target);
                return null;
            case Operation.CompressFile:
                LzmaHelper.CompressFile(source, target);
                return null;
            case Operation.DecompressFile:
                return LzmaHelper.DecompressFile(source, target);
            // SaveResourceDatas has no source, so that argument is ignored. An Operation added
            // without its own case would also end up here.
            default:
                Base.ResourceManager.SaveResourceDatas(target, new Base.NewResourceDatas());
                return null;
        }
    }

    // Every file under the temp folder with its bytes.
    private string Snapshot() => string.Join('\n', Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(f => Path.GetRelativePath(_root, f) + "=" + Convert.ToHexString(File.ReadAllBytes(f))));
}
