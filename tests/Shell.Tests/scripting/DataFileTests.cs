/*
 * Checks how the script host serves files by name from the data package and how it chooses between
 * a plain file and its language variant. The constructor packs a main script and three data files
 * and starts the resources, yet the package stays closed until a test calls LoadConfigBinFile.
 * Each test then looks files up through the host and reads the warnings or errors gathered by the
 * bed.
 */
using System.Text;
using Base;
using Shell.Resources;

namespace Shell.Tests.Scripting;

/// <summary>
/// The tests set the static ResourceManager.Language; xUnit runs the classes of one collection one
/// after another, so they don't disturb each other through it.
/// </summary>
[Collection(ScriptHostCollection.Name)]
public sealed class DataFileTests : IDisposable
{
    private readonly ScriptHostTestBed _bed = new();

    public DataFileTests()
    {
        // Only.bytes gets no twin under Language_en, which gives the fallback to the plain file
        // something to show.
        _bed.WithMain("Value = 1")
            .With("data/Items.bytes", "items")
            .With("data/Language_en/Items.bytes", "items (en)")
            .With("data/Only.bytes", "only plain");
        _bed.PackAndStartResources();
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void NoDataFileIsServedBeforeTheDataPackageIsOpened()
    {
        Assert.Null(_bed.Host.LoadConfigFile("Items"));
        Assert.True(_bed.LoggedWarning("file: Data/Items.bytes not find!"));
        Assert.Empty(_bed.Errors);
    }

    [Theory]
    [InlineData(null, "Items", "items")]
    [InlineData("", "Items", "items")]
    [InlineData("en", "Items", "items (en)")]
    [InlineData("en", "Only", "only plain")]
    [InlineData("fr", "Items", "items")]
    public void TheLanguageVariantIsServedWhenThePackageHasOne(string? language, string file, string expected)
    {
        _bed.Host.LoadConfigBinFile();
        ResourceManager.Language = language;

        Assert.Equal(expected, Encoding.UTF8.GetString(_bed.Host.LoadLanguageConfigFile(file)!));
        // The plain lookup ignores the language: with "en" it still gives "items" where the lookup
        // above gives "items (en)".
        Assert.Equal(file == "Items" ? "items" : "only plain", Encoding.UTF8.GetString(_bed.Host.LoadConfigFile(file)!));
        Assert.Empty(_bed.Warnings);
    }

    [Fact]
    public void AMissingFileWarnsWithThePlainName()
    {
        _bed.Host.LoadConfigBinFile();
        ResourceManager.Language = "en";

        Assert.Null(_bed.Host.LoadLanguageConfigFile("None"));

        Assert.True(_bed.LoggedWarning("file: Data/None.bytes not find!"));
        Assert.Empty(_bed.Errors);
    }

    [Fact]
    public void ReleaseWithoutAMachineLeavesTheDataPackageOpen()
    {
        _bed.Host.LoadConfigBinFile();

        _bed.Host.Release();

        // Without an earlier Init there was no machine to end, so the file is still served.
        Assert.Equal("items", Encoding.UTF8.GetString(_bed.Host.LoadConfigFile("Items")!));
    }

    [Fact]
    public void ReleaseClosesTheDataPackage()
    {
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));
        _bed.Host.LoadConfigBinFile();

        _bed.Host.Release();

        Assert.Null(_bed.Host.LoadConfigFile("Items"));
    }

    [Fact]
    public void ADamagedDataPackageIsThrownToTheCallerAndLeavesNoneOpen()
    {
        _bed.Host.LoadConfigBinFile();
        var key = ResourceNaming.Key(LuaManager.DataPackagePath);
        var file = ResourceManager.DataPath + ResourceNaming.FileName(key, ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file under DataPath is taken before the packed one, so the second load meets this
        // text. As the first load succeeded, the null at the end shows that the failed load also
        // closed the older package.
        File.WriteAllBytes(file, Encoding.ASCII.GetBytes("not a data package at all"));

        Assert.ThrowsAny<Exception>(_bed.Host.LoadConfigBinFile);

        Assert.Null(_bed.Host.LoadConfigFile("Items"));
    }
}
