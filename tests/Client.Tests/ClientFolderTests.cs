using EndToEnd.Launch;
using Engine;
using Engine.Zip;
using Shell.Resources;

namespace Client.Tests;

/// <summary>
/// The folders the command line gives, checked on a client run as its own process: what it writes lands in
/// the given data folder and nothing under the default one, and the expansion file is looked for in the
/// storage folder.
/// </summary>
public sealed class ClientFolderTests : IDisposable
{
    private const string Identifier = "com.example.folders";
    private readonly string _root = Directory.CreateTempSubdirectory("client-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_data_and_storage_folders_of_the_command_line_are_where_the_client_writes_and_looks(bool storageFlag)
    {
        var package = Path.Combine(_root, "game.apk");
        using (var zip = new ZipArchiveWriter(File.Create(package)))
        {
            zip.AddFile(InstallPackageManifest.FileName, new InstallPackageManifest(Identifier, 7, "7.1").ToJson());
        }

        var data = Path.Combine(_root, "data");
        var storage = Path.Combine(_root, "elsewhere");
        var xdg = Path.Combine(_root, "xdg");
        string[] arguments = ["--headless", "--frames", "10", "--package", package, "--data-dir", data];
        if (storageFlag)
        {
            arguments = [.. arguments, "--storage-dir", storage];
        }

        var result = ClientProcess.Run(arguments, new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg });

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.True(File.Exists(Path.Combine(data, "log.txt")));
        Assert.True(File.Exists(Path.Combine(data, StoredSettings.FileName)));
        Assert.False(Directory.Exists(Path.Combine(xdg, Identifier)));
        var expansion = (storageFlag ? storage : Path.Combine(data, InstallPackage.DefaultStorageFolderName))
            + "/Android/obb/" + Identifier + "/main.7." + Identifier + ".obb";
        Assert.Contains("obbPath : " + expansion, File.ReadAllText(Path.Combine(data, "log.txt")), StringComparison.Ordinal);
    }
}
