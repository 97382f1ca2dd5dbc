using Engine.Zip;
using Shell.Resources;

namespace Packer.Packing;

/// <summary>Writes the install package: "manifest.json" at the root, then every entry in ordinal order, all stored.</summary>
public sealed class InstallPackageStage : IPackStage
{
    public string Name => "install package";

    public void Run(PackContext context)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchiveWriter(output, leaveOpen: true))
        {
            zip.AddFile(InstallPackageManifest.FileName, context.Manifest.ToJson());
            foreach (var (name, content) in context.InstallEntries)
            {
                zip.AddFile(name, content);
            }
        }

        context.Outputs.Add(context.Options.PackageFileName, output.ToArray());
    }
}
