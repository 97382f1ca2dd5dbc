namespace Packer.Packing;

/// <summary>
/// Lays the catalogued resources back to back into server archives as well, beside the single files, so that
/// the server answers both download layouts: each entry names its archive (<c>rootname</c>) and its byte range
/// in it. Runs after the resources are catalogued and before the catalogue is written.
/// </summary>
public sealed class ServerArchiveStage : IPackStage
{
    public string Name => "server archives";

    public void Run(PackContext context)
    {
        var archive = new List<byte>();
        var number = 0;
        foreach (var (key, entry) in context.Catalogue)
        {
            if (!context.ServerFiles.TryGetValue(ServerLayout.ResourcePath(key, entry.Suffix), out var content))
            {
                continue;
            }

            if (archive.Count > 0 && archive.Count + content.Length > ServerLayout.ArchiveSize)
            {
                Flush(context, archive, number++);
            }

            entry.Rootname = ServerLayout.ArchiveName(number);
            entry.Startpos = archive.Count;
            entry.Endpos = archive.Count + content.Length;
            entry.Bigfile = true;
            archive.AddRange(content);
        }

        if (archive.Count > 0)
        {
            Flush(context, archive, number);
        }
    }

    private static void Flush(PackContext context, List<byte> archive, int number)
    {
        context.ServerFiles.Add(ServerLayout.ResourceFolder + ServerLayout.ArchiveName(number), [.. archive]);
        archive.Clear();
    }
}
