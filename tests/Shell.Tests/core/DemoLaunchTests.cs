/*
 * Packs the demo folder, launches it through the launch scene and checks what its scripts show,
 * log, upload and play. The test bed holds the content, the hand-moved clock, the frame loop and
 * the script host; a fresh one is built for each test. Launch must come first, since it packs the
 * content and runs frames until the scripts report their start. From there a test moves time and
 * frames itself and reads the outcome from scene objects and the log.
 */
using System.Runtime.CompilerServices;
using Base;
using Engine;
using Engine.UI;
using Shell.Core;
using Shell.Tests.Scripting;
using Tarn.Lua;

namespace Shell.Tests.Core;

/// <summary>The demo game (demo/), packed and launched: the launch picture, then the first screen of its scripts.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class DemoLaunchTests : IDisposable
{
    private readonly ScriptHostTestBed _bed = new(requiredResources: false);

    /// <summary>
    /// The content is handed over here because Launch packs whatever the bed holds by then.
    /// </summary>
    public DemoLaunchTests() => _bed.WithContentOf(DemoFolder());

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void TheLaunchPictureIsHeldAMomentThenTheFirstScreenShows()
    {
        Launch();

        // Launch returns as soon as the scripts have logged their start, with the clock not yet
        // moved by the test, so launch picture and curtain are both still there. They must share
        // one texture object, not just look alike.
        var picture = SceneObject.Find("Launch/RawImage")!.GetComponent<RawImage>()!.Texture;
        Assert.Equal(GameLaunch.LaunchImageName, picture?.Name);
        var curtain = SceneObject.Find("DemoCurtain/Picture");
        Assert.Same(picture, curtain?.GetComponent<RawImage>()!.Texture);
        // Nothing is drawn without a window: the picture is still undecoded, and opaque once read.
        Assert.True(picture!.IsDecodePending);
        // Reading the pixels forces the decoding, so the pending state has to be checked before
        // this line.
        var pixels = picture.Pixels;
        // A pixel takes four bytes with alpha last: for pixel 2 the index is 2 * 4 + 3 = 11.
        Assert.True(Enumerable.Range(0, pixels.Length / 4).All(i => pixels[(i * 4) + 3] == 255));
        Assert.Equal("舞蹈演示", Text("DemoScreen/Title"));
        Assert.Equal("欢迎来到演示游戏。", Text("DemoScreen/Line1"));
        Assert.Equal("脚本已启动", Text("DemoScreen/Line2"));

        // Twenty frames of 0.1 seconds move the clock by two seconds, by which time the curtain
        // must be gone and the screen behind it still there.
        for (var i = 0; i < 20; i++)
        {
            _bed.Clock.Advance(0.1);
            _bed.Frames(1);
        }

        Assert.Null(SceneObject.Find("DemoCurtain"));
        Assert.NotNull(SceneObject.Find("DemoScreen/Title"));
        // The demo's chat looks for the dev server, which this test does not run: its connect warnings are expected.
        var warnings = _bed.Warnings.Where(w => !w.Contains("connect", StringComparison.Ordinal)).ToList();
        Assert.True(!_bed.Errors.Any() && warnings.Count == 0, string.Join("\n", _bed.Errors.Concat(warnings)));
    }

    [Fact]
    public void TheTextsComeFromTheDataPackageInTheCurrentLanguage()
    {
        // The language is set before the launch, so that the first screen already takes its texts
        // in English.
        ResourceManager.Language = "en";
        Launch();

        Assert.Equal("Dance Demo", Text("DemoScreen/Title"));
        Assert.Equal("Welcome to the demo.", Text("DemoScreen/Line1"));
        Assert.Equal("OK", HostCallLuaFunctions.CallGetLanguage("COMMON_OK"));
        // A key without a text comes back as the key itself.
        Assert.Equal("NO_SUCH_KEY", HostCallLuaFunctions.CallGetLanguage("NO_SUCH_KEY"));
        // No run has written the update address into the data folder.
        Assert.Equal("", HostCallLuaFunctions.CallGetGatewayUrl());
        Assert.Equal("", HostCallLuaFunctions.CallGetGatewayStr("gateway"));
    }

    [Fact]
    public void TheScriptsMakeTheGameObjectAndEndTheirScreenOnRelease()
    {
        Launch();

        // The extra argument reaches the script object and is found again in its client field.
        using var game = HostCallLuaFunctions.CallNewLuaObject("Game", "the client");
        Assert.Equal("the client", game!.GetValue("client"));
        Assert.NotNull(game.GetFunction("Update"));
        // The script logs the length of what it got, which shows that the three bytes arrived
        // complete.
        HostCallLuaFunctions.CallDispatchServerMsg([1, 2, 3]);
        Assert.True(_bed.Logged("demo: server message of 3 bytes"));

        _bed.Host.Release();
        _bed.Frames(1);

        Assert.True(_bed.Logged("demo: EndGame"));
        Assert.Null(SceneObject.Find("DemoScreen"));
        Assert.Null(SceneObject.Find("DemoCurtain"));
    }

    [Fact]
    public void TheDemosCutSceneReachesItsScriptItemByItem()
    {
        Launch();

        _bed.Host.luaenv!.DoString("require('Lua.Story.StoryScreen').Open()", "test");
        // Fifty frames of 0.1 seconds give the cut scene five seconds of clock time to run through
        // its items.
        for (var i = 0; i < 50; i++)
        {
            _bed.Clock.Advance(0.1);
            _bed.Frames(1);
        }

        string[] items =
        [
            "ChangeAvatar Hero 1002", "PlayExpression Hero 7 1.5", "GetOnCar Driver Hero", "DriveCar Hero", "StopDriveCar Hero",
            "GetOffCar Hero", "Dialogue 12", "finish",
        ];
        Assert.All(items, item => Assert.True(_bed.Logged("demo: story " + item), item + " not logged"));
        // The log check above finds each item in any order; the screen text must equal the whole
        // list, so a swapped, doubled or extra item fails here.
        Assert.Equal(string.Join("\n", items), Text("StoryScreen/Items"));
        var warnings = _bed.Warnings.Where(w => !w.Contains("connect", StringComparison.Ordinal)).ToList();
        Assert.True(!_bed.Errors.Any() && warnings.Count == 0, string.Join("\n", _bed.Errors.Concat(warnings)));
    }

    [Fact]
    public void TheDemoUploadsAPickedPhotoAndShowsTheReply()
    {
        // The server gets a folder of its own, so the count of uploaded files below sees only this
        // test's photo.
        var served = Directory.CreateTempSubdirectory("demo-upload-").FullName;
        using var server = DevServer.Http.HttpFileServer.Start(served);
        Launch();
        var photo = Path.Combine(_bed.Persistent, "holiday.jpg");
        File.WriteAllBytes(photo, TestImages.Jpeg(1200, 900));

        _bed.Host.luaenv!.DoString($"require('Lua.UI.PhotoScreen').Open('{server.UrlOf("upload")}')", "test");
        // The frame runs between opening the screen and choosing the photo; Choose must then
        // return true.
        _bed.Frames(1);
        Assert.True(_bed.Native.Photos.Choose(photo));
        _bed.FramesUntil(() => _bed.Logged("demo: photo picked"), what: "the picked photo");

        // The post runs on the shared client's threads: frames go on while it is under way (bounded).
        for (var i = 0; i < 2000 && !_bed.Logged("demo: upload reply"); i++)
        {
            Thread.Sleep(5);
            _bed.Frames(1);
        }

        Assert.True(_bed.Logged("demo: upload reply success=true id="));
        Assert.StartsWith("上传成功", Text("PhotoScreen/Status"), StringComparison.Ordinal);
        // The longer side is brought down to 512 and the ratio kept: 900 * 512 / 1200 = 384.
        Assert.Equal((512, 384), TestImages.SizeOf(File.ReadAllBytes(Path.Combine(_bed.Persistent, "Temp", "_holiday.jpg"))));
        Assert.Single(Directory.GetFiles(Path.Combine(served, "uploads"), "*_small.jpg"));
        Assert.NotNull(SceneObject.Find("PhotoScreen/Code")!.GetComponent<RawImage>()!.Texture);
        Directory.Delete(served, recursive: true);
    }

    [Fact]
    public void TheTunePlaysInTheBackgroundGroupFromTheInstallPackage()
    {
        Launch();
        // The music starts some frames after the launch, so the sound's state is read only once
        // the script has reported it.
        _bed.FramesUntil(() => _bed.Logged("demo: background music started"), what: "the demo's music");

        var music = SoundManager.Instance._sounds["Sound/music.wav"];
        Assert.True(music.ready);
        Assert.Equal(8f, music.length, 2);
        Assert.Single(music.playingchannles);
        Assert.True(music.GetIsPlaying());
        // The channel itself is asked what it plays, so the check does not rest on the sound's own
        // flags alone.
        Assert.Equal(Platform.Audio.AudioResult.Ok, music.playingchannles[0].GetCurrentSound(out var playing));
        Assert.Equal(music.sound, playing);
        // These two must be registered with the sound manager; whether they play is not checked.
        Assert.Contains("Sound/click.wav", SoundManager.Instance._sounds.Keys);
        Assert.Contains("Sound/phrase.wav", SoundManager.Instance._sounds.Keys);
        Assert.StartsWith("file:///android_asset/", SoundManager.GetSoundPath("Sound/music.wav"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The order matters: the packages must exist before the scene starts, and the scene must be
    /// registered before it can be loaded by name. The method returns in the frame loop's first
    /// pause after the scripts logged StartLuaGame.
    /// </summary>
    private void Launch()
    {
        _bed.Pack();
        GameLaunchScene.Register(_bed.Loop.Scenes);
        _bed.Loop.Scenes.LoadScene(GameLaunchScene.Name);
        _bed.FramesUntil(() => _bed.Logged("demo: StartLuaGame"), what: "the demo's StartLuaGame");
    }

    /// <summary>
    /// A missing object or component gives null, so a comparison fails with the expected text shown
    /// instead of a null reference.
    /// </summary>
    private static string? Text(string path) => SceneObject.Find(path)?.GetComponent<Text>()?.Content;

    /// <summary>
    /// The compiler fills in the path of this source file; three folders up from
    /// tests/Shell.Tests/core is the root that holds demo. The source tree must therefore still be
    /// in place when the tests run.
    /// </summary>
    private static string DemoFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "demo"));
}
