using Base;
using Engine;
using Engine.Core;
using Shell.Core;
using Shell.Tests.Scripting;
using Tarn.Lua;

namespace Shell.Tests.Core;

/// <summary>
/// A started script host (a packer-made script package) with recorders in place of the services the game
/// client drives. Everything that happens goes into one <see cref="Trace"/>: the services' steps, the
/// frame counter next to them, and whatever the scripts write with the global <c>Trace(text)</c>.
/// The main module gives the scripts <c>define(name)</c>, a class that NewLuaObject builds by that name.
/// </summary>
public sealed class GameClientBed : IDisposable
{
    public const string MainModule = """
        Classes = {}
        function define(name)
            local class = {}
            class.__index = class
            Classes[name] = class
            return class
        end
        function NewLuaObject(name, ...)
            local class = Classes[name]
            if class == nil then return nil end
            local object = setmetatable({}, class)
            if object.ctor ~= nil then object:ctor(...) end
            return object
        end
        function DispatchServerMsg(buffer) Trace('msg:' .. buffer) end
        function GetLanguage(key) return 'text of ' .. key end
        function EndGame() Trace('EndGame') end
        function StartLuaGame() end

        """;

    private readonly List<string> _engineReports = [];

    public GameClientBed(string scripts, bool debug = false, Func<string, bool>? throwing = null, bool windowed = true)
    {
        Bed = new ScriptHostTestBed();
        if (debug)
        {
            Bed.With("settings.json", """{"Debug":true}""");
        }

        Bed.WithMain(MainModule + scripts);
        Throwing = throwing ?? (_ => false);
        GameClient.Services = new GameClientServices
        {
            SoundInit = () => Step("sound.init"),
            SoundUpdate = () => Step("sound@" + Interlocked.Read(ref Debugger.frameCount)),
            SoundRelease = () => Step("sound.release"),
            SoundSystemPause = () => Step("sound.pause"),
            SoundSystemResume = () => Step("sound.resume"),
            TimersUpdate = () =>
            {
                Step("timers");
                TimerManager.Instance.Update();
            },
            MicPause = pause => Step("mic.pause:" + pause),
            MicStop = () => Step("mic.stop"),
            GpsStop = () => Step("gps.stop"),
            VoiceChatRelease = () => Step("voice.release"),
            ScriptHostRelease = () =>
            {
                Step("host.release");
                LuaManager.Instance.Release();
            },
            ClearLoadedAssetBundles = () => Step("bundles.clear"),
            LoadScene = name => Step("scene:" + name),
            UnloadUnusedAssets = () => Step("assets.unload"),
            HasWindow = () => windowed,
            LoadTemplate = path =>
            {
                Step("template:" + path);
                return null;
            },
        };
        Bed.PackAndStartResources();
        Assert.True(Host.Init(GameLaunch.MainModule), "the script host did not start: " + string.Join(" | ", Bed.Errors));
        Host.luaenv!.RegisterFunction("Trace", (Action<string>)(text => Trace.Add(text)));
        Interlocked.Exchange(ref Debugger.frameCount, 0);

        Debugger.Init(Bed.Persistent, () => OnError?.Invoke());
        EngineLog.MessageReceivedThreaded += OnEngineMessage;
    }

    /// <summary>The logging facility's error callback, when set.</summary>
    public Action? OnError { get; set; }

    public ScriptHostTestBed Bed { get; }

    public LuaManager Host => LuaManager.Instance;

    public List<string> Trace { get; } = [];

    /// <summary>Which recorded steps throw after recording themselves.</summary>
    public Func<string, bool> Throwing { get; set; }

    public EngineLoop Loop => Bed.Loop;

    /// <summary>True when an error or exception with this text was logged, by the shell or reported by the engine.</summary>
    public bool Reported(string fragment)
    {
        lock (_engineReports)
        {
            return Bed.LoggedError(fragment) || _engineReports.Any(r => r.Contains(fragment, StringComparison.Ordinal));
        }
    }

    /// <summary>A new scene object carrying a game client, as the scripts or a scene make it.</summary>
    public GameClient Create()
    {
        _ = Bed.Loop;
        return new SceneObject("GameClient").AddComponent<GameClient>();
    }

    /// <summary>Runs frames, each with the trace marked "frame".</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Trace.Add("frame");
            Bed.Loop.RunFrame();
        }
    }

    /// <summary>The trace since the last call.</summary>
    public List<string> Take()
    {
        var taken = Trace.ToList();
        Trace.Clear();
        return taken;
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnEngineMessage;
        Bed.Dispose();
    }

    private void OnEngineMessage(string text, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception)
        {
            lock (_engineReports)
            {
                _engineReports.Add(text);
            }
        }
    }

    private void Step(string name)
    {
        Trace.Add(name);
        if (Throwing(name))
        {
            throw new InvalidOperationException("stage " + name + " broke");
        }
    }
}
