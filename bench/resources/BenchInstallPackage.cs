using Base;
using Engine;
using Packer.Packing;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// An install package made by the packer in a temporary folder, with the client pointed at it: 100 bundles of
/// 10 small text assets each; the first 10 are shared, each of the other 90 depends on one of them.
/// </summary>
public sealed class BenchInstallPackage : IDisposable
{
    public const int Bundles = 100;
    public const int AssetsPerBundle = 10;
    public const int Shared = 10;

    public BenchInstallPackage()
    {
        Root = Directory.CreateTempSubdirectory("bench-resources-").FullName;
        var content = Path.Combine(Root, "content");
        Write(content, "package.json", """{"identifier":"com.bench.resources","versionCode":1,"versionName":"1"}""");
        Write(content, "lua/Main.lua", "return 1");
        var paths = new List<string>();
        for (var b = 0; b < Bundles; b++)
        {
            var group = b < Shared ? $"Data/Shared{b}.bundle" : $"Data/Item{b}.bundle";
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var text = b >= Shared && a == 0
                    ? $$"""{"base":"Assets/GameResources/Data/Shared{{b % Shared}}.bundle/Asset0.txt"}"""
                    : $"asset {a} of bundle {b}: " + new string('x', 200);
                Write(content, $"bundles/{group}/Asset{a}{(b >= Shared && a == 0 ? ".json" : ".txt")}", text);
            }

            paths.Add(group);
        }

        // The items first, so that a cold pass opens the shared bundles as dependencies.
        Paths = [.. paths.Skip(Shared), .. paths.Take(Shared)];
        var output = Path.Combine(Root, "out");
        new ContentPacker().Pack(new PackOptions { ContentFolder = content, OutputFolder = output });
        InstallPackage.Path = Path.Combine(output, InstallPackage.DefaultFileName);
        InstallPackage.StorageFolder = Path.Combine(Root, "storage");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        ResourceManager.Instance.LoadStreamingResourceList();
        ResourceManager.Instance.LoadResourceList();
    }

    public string Root { get; }

    /// <summary>The catalogue path of every bundle.</summary>
    public string[] Paths { get; }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        StreamingAssetLoad.Release();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
