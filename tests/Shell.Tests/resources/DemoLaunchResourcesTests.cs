/*
 * Packs the real demo folder and checks that what the launch asks for can be loaded and used:
 * templates, scenes, materials and raw files. The constructor packs and brings up the loop for
 * each test case, then each test runs Init itself before its first load. A failure here can
 * therefore come from the demo content as well as from the loading code.
 */
using System.Runtime.CompilerServices;
using Base;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;

namespace Shell.Tests.Resources;

/// <summary>The demo game, packed as the main job packs it, starts: every launch resource is there and usable.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class DemoLaunchResourcesTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public DemoLaunchResourcesTests()
    {
        _bed.Pack(infoDat: "demo key"u8.ToArray(), contentFolder: DemoFolder());
        // The value is thrown away: the property is read for its effect, before Init and any load.
        _ = _bed.Loop;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The compiler fills in the path of this source file, so callers must pass no argument. Three
    /// folders up from tests/Shell.Tests/resources is the root that holds demo; moving this file to
    /// another depth breaks the path, and the sources must be present where the tests run.
    /// </summary>
    private static string DemoFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "demo"));

    [Fact]
    public void The_start_up_check_passes()
    {
        Assert.True(_bed.Manager.Init());
        Assert.DoesNotContain(_bed.Errors, e => e.Contains("Init fail", StringComparison.Ordinal));
        Assert.NotNull(ResourceLoader.LoadUnpackageResBuffer("Install/Unpackage/Lua.bin"));
        Assert.NotNull(ResourceLoader.LoadUnpackageResBuffer("Install/Unpackage/Data.bin"));
    }

    [Theory]
    [InlineData("UI/Install/LaunchWindow.prefab")]
    [InlineData("UI/Install/SelfUpdateWindow.prefab")]
    [InlineData("UI/Install/MessageBox/MessageBoxWindow.prefab")]
    [InlineData("UI/Install/GameState.prefab")]
    [InlineData("Install/ResourceClientShaders.prefab")]
    [InlineData("UI/BG/LoginBG.prefab")]
    public void Each_launch_template_loads_and_instantiates(string path)
    {
        Assert.True(_bed.Manager.Init());
        var template = ResourceLoader.Load<ObjectTemplate>(path);
        Assert.NotNull(template);
        Assert.NotNull(template.Instantiate());
        // Checked after Instantiate, so that problems logged while the objects are being built
        // count too.
        Assert.Empty(_bed.Errors);
        Assert.Empty(_bed.EngineProblems);
    }

    [Fact]
    public void The_debug_overlay_is_a_canvas_whose_overlay_component_fills_its_text()
    {
        Assert.True(_bed.Manager.Init());
        var overlay = ResourceLoader.Load<ObjectTemplate>("UI/Install/GameState.prefab")!.Instantiate()!;
        Assert.NotNull(overlay.GetComponent<Canvas>());
        var text = overlay.GetComponentInChildren<Text>();
        Assert.NotNull(text);
        var states = overlay.GetComponent<GameStates>();
        Assert.NotNull(states);
        // The component must point at the very text object inside this instance, otherwise the
        // overlay would fill a text nobody sees.
        Assert.Same(text, states.mTextFPS);

        var clock = (ManualClock)_bed.Loop.Clock;
        // Fifteen frames of 0.1 seconds move the manual clock on by 1.5 seconds without real
        // waiting, so the overlay gets both frames and elapsed time to work out its figures.
        for (var i = 0; i < 15; i++)
        {
            clock.Advance(0.1);
            _bed.Frames(1);
        }

        // Matches for example "10.00FPS", a line break, then "Memory:12.34M/512M". Only the form
        // is checked, as the memory figures differ between machines.
        Assert.Matches(@"^\d+\.\d\dFPS\nMemory:\d+\.\d\dM/\d+M$", text.Content);
        Assert.Empty(_bed.EngineProblems);
    }

    [Fact]
    public void The_login_background_draws_its_picture()
    {
        Assert.True(_bed.Manager.Init());
        var background = ResourceLoader.Load<ObjectTemplate>("UI/BG/LoginBG.prefab")!.Instantiate()!;
        var sprite = background.GetComponentInChildren<Image>()!.Sprite;
        Assert.NotNull(sprite);
        // This is the size of the picture in the demo folder, so replacing the picture means
        // changing these numbers.
        Assert.Equal((64, 36), (sprite.Texture.Width, sprite.Texture.Height));
    }

    [Theory]
    [InlineData("Login", "LoginRoot")]
    [InlineData("GameMain", "GameMainRoot")]
    [InlineData("UI", "UIRoot")]
    public void The_launch_scenes_load_from_their_bundles(string scene, string root)
    {
        Assert.True(_bed.Manager.Init());
        SceneLoader.LoadSceneAdditive(scene);
        // The scene is found by its bare name and must hold exactly one root object, with the
        // expected name.
        Assert.Equal([root], SceneManager.Current.GetSceneByName(scene)!.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void The_gray_materials_and_the_button_controller_load()
    {
        Assert.True(_bed.Manager.Init());
        Assert.NotNull(ResourceManager.UIMaterialGray);
        Assert.NotNull(ResourceManager.TextMaterialGray);
        // Each kind needs a material of its own; sharing one object would let a change to the UI
        // material show on sprites.
        Assert.NotSame(ResourceManager.UIMaterialGray, ResourceManager.SpriteMaterialGray);
        Assert.NotNull(ResourceManager.UIMaterialGray!.Shader);
        Assert.Contains("Pressed", ResourceLoader.Load<Engine.Assets.TextAsset>("UI/Install/Button.controller")!.Text);
        Assert.IsType<Material>(ResourceManager.SpriteMaterialGray);
    }
}
