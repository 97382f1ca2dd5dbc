using Base;
using Shell.Resources;

namespace Shell.Tests.Update;

/// <summary>Files laid back to back (with optional gaps) in one served archive; each file is also served by itself at its own url.</summary>
public sealed class PackedArchive
{
    private readonly TransferBed _bed;
    private readonly List<(string Name, byte[] Data, int Start)> _entries = [];
    private readonly List<byte> _bytes = [];

    public PackedArchive(TransferBed bed, string name)
    {
        _bed = bed;
        Name = name;
    }

    public string Name { get; }

    public string Path => "/packs/" + Name;

    /// <summary>Adds a file of <paramref name="length"/> bytes after <paramref name="gap"/> bytes of filler.</summary>
    public PackedArchive Add(string name, int length, int gap = 0)
    {
        _bytes.AddRange(new byte[gap]);
        var data = TransferBed.Bytes(length, name.GetHashCode(StringComparison.Ordinal));
        _entries.Add((name, data, _bytes.Count));
        _bytes.AddRange(data);
        return this;
    }

    public byte[] Data(string name) => _entries.Single(e => e.Name == name).Data;

    /// <summary>Serves the archive and each file by itself, and gives the files with their places in the archive.</summary>
    public List<DownloadFile> Serve(bool secondUrl = true)
    {
        var url = _bed.Serve("packs/" + Name, _bytes.ToArray());
        var files = new List<DownloadFile>();
        foreach (var (name, data, start) in _entries)
        {
            var file = _bed.File(_bed.Serve("single/" + name, data), name, data);
            file.SetBigDownloadParam(url, secondUrl ? url : null!, start, start + data.Length, true);
            files.Add(file);
        }

        return files;
    }

    public static bool Holds(DownloadFile file, byte[] data) => File.Exists(file.savePath) && FileHelper.GetFileCrc(file.savePath) == FileHelper.GetCrc(data);
}
