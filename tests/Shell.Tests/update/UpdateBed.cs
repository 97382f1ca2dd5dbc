/*
 * Sets up a running client on an installed 2.5 package next to a loopback server, so that a
 * self-update can be played through in one process. A test calls PublishNew to pack changed
 * content into the served folder, then Start, and moves on with RunUntil or RunUntilStep, calling
 * Confirm where a step waits for consent. The manager's callbacks fill Steps and Progress, while
 * the replaced scene loading, restart and url opening are recorded in Trace and Opened.
 */
using System.Text.Json;
using Base;
using DevServer.Http;
using Engine;
using Packer.Packing;
using Platform.Native;
using Shell.Core;
using Shell.Resources;
using Shell.Tests.Scripting;
using Tarn.Lua;

namespace Shell.Tests.Update;

/// <summary>
/// A started client (resources, script host, game client) on an installed package of code version 2.5, and
/// the dev server's file server serving a release folder that the packer writes from a second content
/// version. The self-update's steps, progress and failures are recorded as texts: "3", "8 manual 12",
/// "fail 0".
/// </summary>
public sealed class UpdateBed : IDisposable
{
    /// <summary>
    /// The functions read the globals ServerUrl and GatewayJson when they are called, so the
    /// constructor can set both after the script host has loaded this text. GatewayAsked keeps the
    /// version that was passed in.
    /// </summary>
    public const string Scripts = """
        function GetGatewayUrl() return ServerUrl .. 'gateway.txt' end
        function GetGatewayUrl2() return ServerUrl .. 'gateway.txt' end
        function GetGatewayStr(version) GatewayAsked = version; return GatewayJson end
        function StartBGM() end
        function GetLanguage(key) return 'text of ' .. key end
        """;

    private readonly Action<UpdateBed>? _newContent;
    private readonly List<string> _steps = [];

    public UpdateBed(Action<ScriptHostTestBed>? installed = null, Action<UpdateBed>? newContent = null)
    {
        // Only stored here; PublishNew runs it after the test's own change and before packing.
        _newContent = newContent;
        Bed = new ScriptHostTestBed();
        Bed.With("package.json", """{"identifier":"com.test.tarn","versionCode":3,"versionName":"2.5","codeVersion":2.5}""");
        Bed.With("raw/Install/Unpackage/Data/Items.bytes", "items v1");
        Bed.With("raw/UI/Install/Button.controller", "button v1");
        // Runs before PackAndStartResources, so files added by the test become part of the
        // installed package.
        installed?.Invoke(Bed);
        Bed.WithMain(Scripts);
        GameClient.Services = new GameClientServices
        {
            LoadScene = name => Trace.Add("scene:" + name),
            ClearLoadedAssetBundles = () => { },
            UnloadUnusedAssets = () => { },
            LoadTemplate = _ => null,
        };
        Bed.PackAndStartResources();
        Assert.True(LuaManager.Instance.Init(GameLaunch.MainModule), "the script host did not start: " + string.Join(" | ", Bed.Errors));
        // NetworkUp is read through a lambda at each query, so a test can switch the network off
        // or on in mid-update.
        NativeHost.Current = new NativeHost(new NativeHostOptions
        {
            NetworkUp = () => NetworkUp,
            OpenUrl = Opened.Add,
            RestartClient = () => Trace.Add("restart process"),
        });
        _ = Bed.Loop;
        Client = new SceneObject("GameClient").AddComponent<GameClient>();

        Served = Path.Combine(Bed.Root, "served");
        Directory.CreateDirectory(Served);
        Server = HttpFileServer.Start(Served);
        Release = new ReleaseOptions { BaseUrl = Server.UrlOf("/") };
        // The address is known only once the server has started. The scripts append 'gateway.txt'
        // directly, so the value has to end with a slash.
        LuaManager.Instance.luaenv!.SetValue("ServerUrl", Server.UrlOf("/"));
        SetGateway(ReleaseStage.Gateway(Release));
    }

    public ScriptHostTestBed Bed { get; }

    public GameClient Client { get; }

    public HttpFileServer Server { get; }

    public string Served { get; }

    /// <summary>
    /// PublishNew reads this when called, so a replacement must be set before it. The gateway was
    /// built from the first value and changes only through SetGateway.
    /// </summary>
    public ReleaseOptions Release { get; set; }

    public bool NetworkUp { get; set; } = true;

    public List<string> Opened { get; } = [];

    public List<string> Trace { get; } = [];

    public List<UpdateProgress> Progress { get; } = [];

    public SelfUpdateManager Manager => SelfUpdateManager.Instance;

    public string NewContent => Path.Combine(Bed.Root, "content-new");

    public IReadOnlyList<string> Steps => _steps;

    /// <summary>The gateway configuration that the scripts hand over.</summary>
    public void SetGateway(object? gateway) =>
        LuaManager.Instance.luaenv!.SetValue("GatewayJson", gateway is null ? null : gateway as string ?? JsonSerializer.Serialize(gateway));

    /// <summary>Packs the newer content (the installed content, changed by the test) as a release into the served folder.</summary>
    public PackResult PublishNew(Action<string> change)
    {
        // CopyFolder overwrites but does not delete, so files that an earlier call added to
        // NewContent stay for the next pack.
        CopyFolder(Bed.Content, NewContent);
        change(NewContent);
        _newContent?.Invoke(this);
        return new ContentPacker().Pack(new PackOptions
        {
            ContentFolder = NewContent,
            OutputFolder = Path.Combine(Bed.Root, "out-new"),
            ServerFolder = Served,
            Release = Release,
        });
    }

    /// <summary>
    /// Needs NewContent and the file's subfolder to exist already, since WriteAllText creates no
    /// folders; call it from a change callback or after PublishNew.
    /// </summary>
    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(NewContent, relative), text);

    /// <summary>
    /// Progress values are copied into a new object, so a later change to the reported one cannot
    /// alter what was recorded. Failures go into the same list as steps, which keeps their order.
    /// </summary>
    public void Start() => Manager.Start(
        step => _steps.Add(Text(step)),
        progress => Progress.Add(new UpdateProgress { Progreess = progress.Progreess, TotalSize = progress.TotalSize }),
        code => _steps.Add("fail " + code));

    /// <summary>The current step's confirmation, as the scripts give it.</summary>
    public void Confirm() => Manager.CurrentStep.CallBack!.Invoke();

    /// <summary>Runs frames until <paramref name="count"/> steps have been recorded (or a step with that text).</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "never happened: " + what + "; steps: " + string.Join(", ", _steps) + "; errors: " + string.Join(" | ", Bed.Errors));
            Bed.Loop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The whole text must match, so "8" does not find "8 manual 12". A matching step recorded
    /// earlier ends the wait at once unless Take has removed it, so call Take first when waiting
    /// for a repeat.
    /// </summary>
    public void RunUntilStep(string step) => RunUntil(() => _steps.Contains(step), "step " + step);

    /// <summary>The steps recorded since the last call.</summary>
    public List<string> Take()
    {
        var taken = _steps.ToList();
        _steps.Clear();
        return taken;
    }

    public void Dispose()
    {
        Server.Dispose();
        Bed.Dispose();
    }

    /// <summary>
    /// State 8 with showTip set and a two-element arg starting with 12 gives "8 manual 12". An arg
    /// of another shape adds nothing, and the second element is left out.
    /// </summary>
    private static string Text(UpdateStep step)
    {
        var text = ((int)step.State).ToString(System.Globalization.CultureInfo.InvariantCulture) + (step.showTip ? " manual" : "");
        return step.arg is object?[] { Length: 2 } pair ? text + " " + pair[0] : text;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
