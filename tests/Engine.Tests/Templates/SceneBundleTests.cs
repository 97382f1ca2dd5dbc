/*
 * Checks that a scene packed in an asset bundle can be found and loaded through the loop's scene
 * manager, both additively over several frames and singly in one call. LoginBundle builds the
 * bundle in memory with one texture and one scene whose objects refer to each other and to that
 * texture. A TestLoop drives the frames by hand, so progress can be compared exactly.
 */
using Engine.Assets;
using Engine.Tests.Assets;
using Engine.Tests.Support;
using Engine.UI;
using static Engine.Tests.Assets.TestBundles;

namespace Engine.Tests.Templates;

[Collection(EngineStateCollection.Name)]
public sealed class SceneBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own scope, disposed when it
    /// ends.
    /// </summary>
    private readonly TestBundles.Scope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_scene_in_an_open_bundle_loads_additively_over_frames_with_its_references_resolved()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.Scenes;
        Assert.False(scenes.CanLoad("Login"));
        var bundle = AssetBundle.LoadFromMemory(LoginBundle())!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        // Paths come back in lower case, although the asset was added in mixed case.
        Assert.Equal(["assets/gameresources/scene/login.scene"], bundle.GetAllScenePaths());
        // A scene is found by bare name, partial path or full path, in either case. A partial name
        // must start at a path segment, so "ogin" fails.
        Assert.All(["Login", "scene/LOGIN", "Assets/GameResources/Scene/Login.scene"], n => Assert.True(scenes.CanLoad(n), n));
        Assert.All(["ogin", "Other/Login", "Login.prefab"], n => Assert.False(scenes.CanLoad(n), n));
        var first = scenes.ActiveScene;

        var op = scenes.LoadSceneAsync("Scene/Login", LoadSceneMode.Additive)!;
        var progress = new List<float> { op.Progress };
        // The limit of ten frames makes a stuck load fail the assertion below instead of hanging
        // the test.
        for (var i = 0; i < 10 && !op.IsDone; i++)
        {
            t.Frames(1);
            progress.Add(MathF.Round(op.Progress, 3));
        }

        // Progress is 0 before the first frame, rises by 0.3 a frame to 0.9, and reaches 1 in the
        // fourth frame.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1f], progress);
        var scene = op.Scene;
        Assert.True(scene.IsLoaded);
        Assert.Same(first, scenes.ActiveScene);
        Assert.Equal(2, scenes.SceneCount);
        Assert.Equal(["Camera", "UI"], scene.GetRootObjects().Select(o => o.Name));
        var ui = scene.GetRootObjects()[1];
        Assert.Same(scene.GetRootObjects()[0], ui.GetComponent<FieldProbe>()!.Target);
        // Label and count are unset, but the reference to the other root was already resolved when
        // Awake ran.
        Assert.Equal(":0:Camera", ui.GetComponent<FieldProbe>()!.SeenInAwake);
        var logo = ui.Transform.Find("Logo")!.SceneObject.GetComponent<RawImage>()!;
        // Loading the texture by path gives the same instance that the scene refers to, not a
        // second copy.
        Assert.Same(bundle.LoadAsset(Root + "Textures/Logo.png"), logo.Texture);

        // Passing false closes the bundle, which makes the scene unloadable by name, but keeps the
        // assets already loaded alive.
        bundle.Unload(false);
        Assert.False(scenes.CanLoad("Login"));
        Assert.True(logo.Texture!.IsAlive);
    }

    [Fact]
    public void A_scene_from_a_bundle_loads_singly_at_once()
    {
        using var t = new TestLoop();
        var old = new SceneObject("old");
        Assert.NotNull(AssetBundle.LoadFromMemory(LoginBundle()));

        var scene = t.Loop.Scenes.LoadScene("Login")!;

        // A single load replaces the open scene, so its objects are destroyed before the call
        // returns.
        Assert.False(old.IsAlive);
        Assert.Same(scene, t.Loop.Scenes.ActiveScene);
        Assert.Equal(2, scene.RootCount);
    }

    private static byte[] LoginBundle()
    {
        var w = new AssetBundleWriter("scene/login");
        w.Add(Root + "Textures/Logo.png", Png(2, 2, 1));
        // In a scene, "#Camera" starts with the name of a root object, since there are several
        // roots.
        w.Add(Root + "Scene/Login.scene", Utf8("""
            {"name": "Login", "objects": [
              {"name": "Camera"},
              {"name": "UI", "components": [{"type": "Engine.Tests.Templates.FieldProbe", "target": "#Camera"}],
               "children": [{"name": "Logo", "components": [
                 {"type": "Engine.UI.RawImage", "texture": "Assets/GameResources/Textures/Logo.png"}]}]}
            ]}
            """));
        return w.ToArray();
    }
}
