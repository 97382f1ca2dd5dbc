using System.Text;
using Base;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Zip;
using Packer.Packing;
using Shell.Resources;
using Shell.Tests.Core;

namespace Shell.Tests.Resources;

/// <summary>
/// A fresh client world in a temporary folder: a content folder packed by the packer into an install package,
/// the writable data folder, stored settings, the resource manager created afresh and the log lines captured.
/// It starts and ends with the reset of all process state (through its log scope).
/// </summary>
public sealed class ResourceTestBed : IDisposable
{
    private readonly DebuggerScope _log = new();
    private readonly List<(string Text, LogKind Kind)> _engine = [];
    private EngineLoop? _loop;

    public ResourceTestBed()
    {
        Root = Directory.CreateTempSubdirectory("resources-tests-").FullName;
        Content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Content);
        EngineLog.MessageReceivedThreaded += OnEngineMessage;
        Application.PersistentDataPath = Persistent;
        InstallPackage.StorageFolder = Path.Combine(Root, "storage");
        InstallPackage.Path = Path.Combine(Output, InstallPackage.DefaultFileName);
        With("package.json", """{"identifier":"com.test.resources","versionCode":57,"versionName":"5.7"}""");
        With("lua/Main.lua", "return 1");
    }

    public string Root { get; }

    public string Content { get; }

    public string Output { get; }

    public string Persistent { get; }

    public string DataPath => Path.Combine(Persistent, "files") + "/";

    public ResourceManager Manager => ResourceManager.Instance;

    public IReadOnlyList<(LogKind Kind, string Text)> Lines => _log.Console;

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    public PackResult? Packed { get; private set; }

    /// <summary>The engine's own warnings, errors and exceptions so far.</summary>
    public IReadOnlyList<string> EngineProblems
    {
        get
        {
            lock (_engine)
            {
                return [.. _engine.Where(e => e.Kind is not LogKind.Log).Select(e => e.Text)];
            }
        }
    }

    public ResourceTestBed With(string relative, string text) => With(relative, Encoding.UTF8.GetBytes(text));

    public ResourceTestBed With(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Every launch resource as a small raw file, enough for the start-up check.</summary>
    public ResourceTestBed WithRequiredAsRawFiles(params string[] except)
    {
        foreach (var path in ResourceManager.RequiredResourcePaths)
        {
            if (!path.StartsWith("Install/Unpackage/", StringComparison.Ordinal) && !except.Contains(path))
            {
                With("raw/" + path, "stand-in for " + path);
            }
        }

        return this;
    }

    /// <summary>Packs the content folder with the packer's own classes and points the client at the result.</summary>
    public PackResult Pack(byte[]? infoDat = null, string? contentFolder = null)
    {
        ReopenPackage();
        Packed = new ContentPacker().Pack(new PackOptions { ContentFolder = contentFolder ?? Content, OutputFolder = Output, InfoDat = infoDat });
        ReopenPackage();
        return Packed;
    }

    /// <summary>Writes an install package by hand, for shapes the packer refuses to make.</summary>
    public void WritePackage(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        ReopenPackage();
        Directory.CreateDirectory(Output);
        using (var zip = new ZipArchiveWriter(File.Create(InstallPackage.Path)))
        {
            zip.AddFile(InstallPackageManifest.FileName, new InstallPackageManifest("com.test.resources", 57, "5.7").ToJson());
            foreach (var (name, data) in entries)
            {
                zip.AddFile(name, data);
            }
        }

        ReopenPackage();
    }

    /// <summary>Forgets the manager and the archive indexes, as a new start of the client would.</summary>
    public void Restart()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        ResourceManager.ResetForTests();
        ResourceLoader.ResetForTests();
        ReopenPackage();
        StoredSettings.Reset();
    }

    public EngineLoop Loop => _loop ??= new EngineLoop(clock: new ManualClock());

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>The bundles open now, by name (the packer names each bundle by its key), in the order they were opened.</summary>
    public static string[] OpenBundles() => [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name)];

    /// <summary>The shipped entry of a resource bundle inside the install package.</summary>
    public static string ShippedEntry(string path)
    {
        var key = ResourceNaming.Key(path);
        return "assets/GameResources/" + ResourceNaming.FileName(key, "");
    }

    /// <summary>Rewrites the install package with one entry replaced (null: removed).</summary>
    public void ReplaceShipped(string entryName, byte[]? content)
    {
        var entries = new List<KeyValuePair<string, byte[]>>();
        using (var zip = ZipArchiveReader.Open(InstallPackage.Path))
        {
            foreach (var entry in zip.Entries)
            {
                if (entry.IsFile && entry.Name != InstallPackageManifest.FileName)
                {
                    entries.Add(new(entry.Name, entry.Name == entryName ? content! : zip.ReadAllBytes(entry.Index)));
                }
            }
        }

        WritePackage(entries.Where(e => e.Value is not null));
    }

    /// <summary>The local copy's full path of a catalogued resource.</summary>
    public string LocalCopy(string path)
    {
        var key = ResourceNaming.Key(path);
        return DataPath + ResourceNaming.FileName(key, Manager.GetResourceData(key)?.Suffix);
    }

    /// <summary>Writes a local catalogue, as the self-update would.</summary>
    public void WriteLocalCatalogue(NewResourceDatas catalogue)
    {
        Directory.CreateDirectory(DataPath);
        ResourceManager.SaveResourceDatas(DataPath + ResourceManager.CatalogueFileName, catalogue);
    }

    public bool Logged(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public bool LoggedError(string fragment) => Errors.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    private static void ReopenPackage()
    {
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        InstallPackage.Path = InstallPackage.Path;
    }

    private void OnEngineMessage(string text, string stack, LogKind kind)
    {
        lock (_engine)
        {
            _engine.Add((text, kind));
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnEngineMessage;
        _loop?.Dispose();
        _log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
