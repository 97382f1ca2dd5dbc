using Shell.Resources;

namespace Packer.Packing;

/// <summary>
/// Completes the server output: the catalogue, as the client downloads it (in the LZMA container), beside the
/// resource files that cataloguing placed there, and the content's web pages as they are. Runs after the
/// catalogue stage.
/// </summary>
public sealed class ServerOutputStage : IPackStage
{
    public string Name => "server output";

    public void Run(PackContext context)
    {
        var catalogue = context.Outputs[CatalogueFormat.CatalogueFileName];
        context.ServerFiles.Add(ServerLayout.ResourceFolder + CatalogueFormat.CatalogueFileName, LzmaHelper.CompressBuffer(catalogue));

        var pages = Path.Combine(context.ContentFolder, ContentLayout.WebFolder);
        if (Directory.Exists(pages))
        {
            foreach (var file in Directory.EnumerateFiles(pages, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(pages, file).Replace(Path.DirectorySeparatorChar, '/');
                context.ServerFiles.Add(ServerLayout.PagesFolder + relative, PackContext.ReadContentFile(file));
            }
        }
    }
}
