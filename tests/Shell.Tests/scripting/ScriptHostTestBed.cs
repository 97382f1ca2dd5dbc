using System.Text;
using Base;
using Engine;
using Engine.Core;
using Packer.Packing;
using Platform.Native;
using Shell.Resources;
using Shell.Tests.Core;
using Tarn.Lua;

namespace Shell.Tests.Scripting;

/// <summary>
/// A fresh client in a temporary folder: a content folder that the packer turns into an install package
/// (the launch resources as raw stand-ins, so that the resource manager starts), the writable data folder,
/// stored settings, a manual-clock engine loop, a native host of its own, and every log message captured.
/// It starts and ends with the reset of all process state (through its log scope).
/// </summary>
public sealed class ScriptHostTestBed : IDisposable
{
    private readonly DebuggerScope _log;
    private EngineLoop? _loop;

    public ScriptHostTestBed(bool requiredResources = true)
    {
        _log = new DebuggerScope(engineLog: true);
        _log.CaptureHook();
        // No test listens: the silent output, whether or not the machine has a sound card.
        SoundManager.Output = Platform.Audio.OutputKind.NoSound;
        AndroidAudioCenter.Output = Platform.Audio.OutputKind.NoSound;
        Root = Directory.CreateTempSubdirectory("script-host-tests-").FullName;
        Content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Persistent);
        Application.PersistentDataPath = Persistent;
        Application.Identifier = "com.test.tarn";
        Application.ReachabilityOverride = NetworkReachability.ViaLocalArea;
        InstallPackage.StorageFolder = Path.Combine(Root, "storage");
        InstallPackage.Path = Path.Combine(Output, InstallPackage.DefaultFileName);
        Native = new NativeHost(new NativeHostOptions());
        NativeHost.Current = Native;
        With("package.json", """{"identifier":"com.test.tarn","versionCode":3,"versionName":"0.3"}""");
        With("settings.json", """{"Debug":false}""");
        if (requiredResources)
        {
            foreach (var path in ResourceManager.RequiredResourcePaths)
            {
                if (!path.StartsWith("Install/Unpackage/", StringComparison.Ordinal))
                {
                    With("raw/" + path, "stand-in for " + path);
                }
            }
        }
    }

    public string Root { get; }

    public string Content { get; }

    public string Output { get; }

    public string Persistent { get; }

    public NativeHost Native { get; }

    public LuaManager Host => LuaManager.Instance;

    public ManualClock Clock { get; } = new();

    public EngineLoop Loop => _loop ??= new EngineLoop(clock: Clock);

    /// <summary>Every message logged, as the viewer hook saw it.</summary>
    public IReadOnlyList<(string Text, string Stack, LogKind Kind)> Lines => _log.Hook;

    public IEnumerable<string> Errors => Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Kind is LogKind.Warning).Select(l => l.Text);

    /// <summary>Copies a content folder into this one, replacing files of the same name.</summary>
    public ScriptHostTestBed WithContentOf(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Content, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        return this;
    }

    public ScriptHostTestBed With(string relative, string text) => With(relative, Encoding.UTF8.GetBytes(text));

    public ScriptHostTestBed With(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>The main module 'Lua.Main' (the file lua/Main.lua).</summary>
    public ScriptHostTestBed WithMain(string code) => With("lua/Main.lua", code);

    /// <summary>Packs the content with the packer's own classes and points the client at the result.</summary>
    public PackResult Pack()
    {
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        var result = new ContentPacker().Pack(new PackOptions { ContentFolder = Content, OutputFolder = Output });
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        InstallPackage.Path = InstallPackage.Path;
        return result;
    }

    /// <summary>Packs and starts the resource manager, as the launch does before the script host.</summary>
    public void PackAndStartResources()
    {
        Pack();
        Assert.True(ResourceManager.Instance.Init(), "the resource manager did not start: " + string.Join(" | ", Errors));
    }

    /// <summary>
    /// Writes a package made with the packer's codec as the downloaded copy of a raw resource, which the
    /// client reads in place of the shipped one; for entry names the packer itself never writes.
    /// </summary>
    public void WriteDownloadedPackage(string resourcePath, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var key = ResourceNaming.Key(resourcePath);
        var file = ResourceManager.DataPath + ResourceNaming.FileName(key, Path.GetExtension(resourcePath));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ContentPackage.Encode(entries, Rc4.key));
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    public void FramesUntil(Func<bool> condition, int limit = 200, string? what = null)
    {
        for (var i = 0; i < limit && !condition(); i++)
        {
            Loop.RunFrame();
        }

        Assert.True(condition(), (what ?? "condition") + " not reached in " + limit + " frames; errors: " + string.Join(" | ", Errors));
    }

    public bool Logged(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int CountLogged(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public bool LoggedError(string fragment) => Errors.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public bool LoggedWarning(string fragment) => Warnings.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Flush() => _log.Flush();

    public void Dispose()
    {
        try
        {
            LuaManager.ResetForTests();
            _loop?.Dispose();
        }
        finally
        {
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
}
