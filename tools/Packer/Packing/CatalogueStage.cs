using System.Text;
using Base;
using Shell.Resources;

namespace Packer.Packing;

/// <summary>
/// Writes the catalogue "NewResourceList.ab", the path map "paths.ab", "root.txt" and, when asked, "info.dat",
/// to the output folder and into the install package (root.txt at "assets/", the others under the resource root).
/// </summary>
public sealed class CatalogueStage : IPackStage
{
    public string Name => "catalogue";

    public void Run(PackContext context)
    {
        var catalogue = new NewResourceDatas();
        foreach (var (key, entry) in context.Catalogue)
        {
            catalogue.Resources.Add(key, entry);
        }

        var paths = new ResourcePaths();
        foreach (var (key, name) in context.ShippedPaths)
        {
            paths.Savepaths.Add(key, name);
        }

        var shipped = ContentLayout.StreamingPrefix + context.ResourceRoot;
        Add(context, CatalogueFormat.CatalogueFileName, shipped, CatalogueFormat.Serialize(catalogue));
        Add(context, CatalogueFormat.PathsFileName, shipped, CatalogueFormat.Serialize(paths));
        Add(context, ContentLayout.RootFile, ContentLayout.StreamingPrefix, Encoding.ASCII.GetBytes("/" + context.ResourceRoot));
        if (context.Options.InfoDat is { } info)
        {
            Add(context, ContentLayout.InfoFile, shipped, info);
        }
    }

    private static void Add(PackContext context, string name, string installFolder, byte[] bytes)
    {
        context.Outputs.Add(name, bytes);
        context.AddInstallEntry(installFolder + name, bytes);
    }
}
