/*
 * Tests the optional downloads, optional loads and web client that scripts can call, against a
 * local HTTP server. PackWithNoteOnServer takes one bundle out of the install package and serves
 * it, so a script can only get it by download. The answers arrive through global Lua functions
 * while frames run, which is why FramesUntil keeps the loop turning until they are there. The
 * resource addresses are static and are cleared again in Dispose.
 */
using Base;
using DevServer.Http;
using Engine.Zip;
using Shell.Resources;
using Tarn.Lua;

namespace Shell.Tests.Scripting;

/// <summary>The scripts' optional loads and downloads and their web client: fetched over HTTP, and the scripts hear back on the main thread.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class OptionalScriptCallTests : IDisposable
{
    private const string Note = "UI/Optional/Note.txt";

    private readonly ScriptHostTestBed _bed = new();
    private readonly string _served;
    private readonly HttpFileServer _server;

    public OptionalScriptCallTests()
    {
        // The served folder lies inside the bed's own root, so the server is stopped before the
        // bed is disposed.
        _served = Path.Combine(_bed.Root, "served");
        Directory.CreateDirectory(_served);
        _server = HttpFileServer.Start(_served);
    }

    public void Dispose()
    {
        _server.Dispose();
        ResourceManager.ResourceUrl = null;
        ResourceManager.ResourceUrl2 = null;
        _bed.Dispose();
    }

    /// <summary>Packs, then moves the note's bundle from the install package to the file server.</summary>
    private void PackWithNoteOnServer()
    {
        _bed.With("bundles/" + Note, "fetched note");
        _bed.Pack();
        var key = ResourceNaming.Key(Note);
        // The name is built without an extension and compared as a prefix, so the bundle is found
        // whatever suffix its entry carries in the package.
        var name = "assets/GameResources/" + ResourceNaming.FileName(key, "");
        var kept = new List<KeyValuePair<string, byte[]>>();
        using (var zip = ZipArchiveReader.Open(InstallPackage.Path))
        {
            foreach (var entry in zip.Entries.Where(e => e.IsFile))
            {
                var bytes = zip.ReadAllBytes(entry.Index);
                if (entry.Name.StartsWith(name, StringComparison.Ordinal))
                {
                    // On the server the file is named by its key and the bundle suffix, under
                    // "res" to match the "/res/" address set below.
                    var target = Path.Combine(_served, "res", key + ResourceNaming.BundleSuffix);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllBytes(target, bytes);
                }
                else
                {
                    kept.Add(new(entry.Name, bytes));
                }
            }
        }

        // Both readers let go of the old package before a new archive is written to the same path.
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        using (var zip = new ZipArchiveWriter(File.Create(InstallPackage.Path)))
        {
            foreach (var (entryName, bytes) in kept)
            {
                zip.AddFile(entryName, bytes);
            }
        }

        // The self-assignment is there for the property's setter; it comes after the new archive
        // is complete and before the resource manager starts.
        InstallPackage.Path = InstallPackage.Path;
        Assert.True(ResourceManager.Instance.Init(), "the resource manager did not start: " + string.Join(" | ", _bed.Errors));
        ResourceManager.ResourceUrl = _server.UrlOf("/res/");
        ResourceManager.ResourceUrl2 = ResourceManager.ResourceUrl;
    }

    /// <summary>
    /// Runs frames until the condition holds, because the scripts are answered on the main thread,
    /// the one this loop occupies. The short sleep leaves time to the background transfer; after 60
    /// seconds the test fails and lists the logged errors.
    /// </summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " never happened; errors: " + string.Join(" | ", _bed.Errors));
            _bed.Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_download_and_a_load_of_an_optional_resource_answer_the_scripts_with_their_ids()
    {
        // LoadResourceFinished gets the id in par[0] and the asset, or nil, in par[1]. Same is
        // overwritten on each call and tells whether this call got the same par as the one before,
        // so its final value compares the last two.
        _bed.WithMain("""
            Answers = {}
            function DownloadFileFinished(id) Answers[#Answers + 1] = 'downloaded ' .. tostring(id) end
            function LoadResourceFinished(par)
              local asset = par[1]
              Answers[#Answers + 1] = 'loaded ' .. tostring(par[0]) .. ' ' .. (asset and asset.Text or 'nothing')
              Same = (Previous == nil) or (Previous == par)
              Previous = par
            end
            function Fetch()
              Tarn.Lua.LuaCallHostFunctions.DownloadOptionalResource('UI/Optional/Note.txt', 7)
            end
            function Load()
              Tarn.Lua.LuaCallHostFunctions.LoadOptionalResource('UI/Optional/Note.txt', 'Engine.Assets.TextAsset', 8)
              Tarn.Lua.LuaCallHostFunctions.LoadOptionalResourceAsync('UI/Optional/Note.txt', 'Engine.Assets.TextAsset', 9)
              Tarn.Lua.LuaCallHostFunctions.LoadOptionalResource('UI/Optional/Note.txt', 'No.Such.Type', 10)
            end
            """);
        PackWithNoteOnServer();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));
        HostCallLuaFunctions.Init(_bed.Host.luaenv!);
        var vm = _bed.Host.luaenv!;
        // Asks Lua for the number of answers, then reads them one by one from index 1, since Lua
        // tables count from one.
        string Answers() => string.Join(", ", Enumerable.Range(1, Convert.ToInt32(vm.DoString("return #Answers", "t")[0], System.Globalization.CultureInfo.InvariantCulture)).Select(i => vm.DoString($"return Answers[{i}]", "t")[0]));

        _ = _bed.Loop;
        vm.DoString("Fetch()", "t");
        // Still empty right after the call: the answer may not come from within the script's own
        // request.
        Assert.Equal("", Answers());
        FramesUntil(() => Answers().Length > 0, "the download's answer");
        Assert.Equal("downloaded 7", Answers());
        Assert.Equal(1, _server.RequestCount("/res/" + ResourceNaming.Key(Note) + ResourceNaming.BundleSuffix));

        vm.DoString("Load()", "t");
        // Four answers are due, one from the download and three from the loads. The asynchronous
        // load 9 was requested before 10 but answers last, and the unknown type in 10 still gets
        // an answer, with no asset.
        FramesUntil(() => Answers().Split(", ").Length == 4, "the loads' answers");
        Assert.Equal("downloaded 7, loaded 8 fetched note, loaded 10 nothing, loaded 9 fetched note", Answers());
        Assert.Equal(true, vm.GetValue("Same"));
    }

    [Fact]
    public void A_script_fetches_a_text_through_its_own_web_client()
    {
        _bed.WithMain("function Fetch(url) return Base.WebClientEx(5, 5):DownloadString(url) end");
        _bed.PackAndStartResources();
        File.WriteAllText(Path.Combine(_served, "hello.txt"), "hello from the server");
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        // The download blocks and returns its text straight to the script, so no frames are needed
        // here.
        var text = _bed.Host.luaenv!.DoString($"return Fetch('{_server.UrlOf("/hello.txt")}')", "t")[0];

        Assert.Equal("hello from the server", text);
    }
}
