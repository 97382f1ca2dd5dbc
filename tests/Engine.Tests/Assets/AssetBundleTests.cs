/*
 * Checks asset bundles from opening to unloading: names and types, asset identity, references
 * between assets, requests spread over frames, refused duplicates and damaged input. The tests
 * build their bundles in memory with Common, then open them directly or through Open, which wraps
 * the same bytes in a file, a padded range or an outer archive. The list of loaded bundles is
 * static state shared by the tests, so a Scope empties it before and after each one. Tests that
 * need frames or logged messages create a TestLoop first and step it by hand, often through
 * Progress.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.Zip;
using static Engine.Tests.Assets.TestBundles;

namespace Engine.Tests.Assets;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// loaded bundles are held in static state.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own directory and fixed
    /// file names such as b.ab cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bundles-").FullName;
    /// <summary>
    /// Constructing the scope already unloads bundles, so a test starts from an empty list even if
    /// something earlier left one open.
    /// </summary>
    private readonly Scope _scope = new();

    public void Dispose()
    {
        // Bundles go before their directory: a file still held open would make the delete fail on
        // Windows.
        _scope.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Each case name picks a branch in Open, except "bytes", which matches no label there and
    /// falls through to loading from memory.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("range")]
    [InlineData("archive")]
    [InlineData("package entry")]
    [InlineData("large package entry")]
    [InlineData("package entry again")]
    [InlineData("bytes")]
    public void Every_way_of_opening_gives_the_same_assets_by_name_in_any_case_and_by_type(string how)
    {
        var bundle = Open(how, Common().ToArray());

        Assert.NotNull(bundle);
        Assert.Equal("common", bundle.Name);
        Assert.Equal(["shared"], bundle.Dependencies);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // Names come back in lower case and in sorted order, not in the order Common adds them,
        // which starts with the star texture.
        Assert.Equal(
            ["assets/gameresources/config/hello.txt", "assets/gameresources/materials/tint.mat", "assets/gameresources/shaders/tint.glsl",
             "assets/gameresources/sound/click.wav", "assets/gameresources/ui/icons/star.png"],
            bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("ASSETS/gameresources/ui/icons/STAR.png"));

        var texture = bundle.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png");
        Assert.NotNull(texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // 200 is the red value Common passes to Png, and red is the first byte of a pixel.
        Assert.Equal(200, texture.Pixels[0]);
        Assert.Equal("assets/gameresources/ui/icons/star.png", texture.AssetPath);
        // Lookups that differ in case or leave out the type must still hand back the instance
        // already loaded, not a second copy.
        Assert.Same(texture, bundle.LoadAsset(Root + "ui/icons/star.png", typeof(Texture2D)));
        Assert.Same(texture, bundle.LoadAsset(Root + "ui/icons/star.png"));
        // An asset that exists but is of another type gives null, just as a missing name does.
        Assert.Null(bundle.LoadAsset<TextAsset>(Root + "UI/Icons/Star.png"));
        Assert.Null(bundle.LoadAsset<Texture2D>(Root + "UI/Icons/None.png"));

        // Common stores this text with a leading byte order mark, so equality also proves that the
        // mark is dropped on loading.
        Assert.Equal("hello 你好", bundle.LoadAsset<TextAsset>(Root + "Config/Hello.txt")!.Text);
        // The stored sound is only a twelve-byte RIFF/WAVE header, which is enough for the format
        // to be recognised.
        Assert.Equal(AudioFormat.Wav, bundle.LoadAsset<AudioClip>(Root + "Sound/Click.wav")!.Format);

        var material = bundle.LoadAsset<Material>(Root + "Materials/Tint.mat")!;
        // The material refers to its shader in lower case and to its texture in mixed case. Both
        // must resolve to the instances that a direct load returns.
        Assert.Same(bundle.LoadAsset<Shader>(Root + "Shaders/Tint.glsl"), material.Shader);
        Assert.Equal("void main() {}", material.Shader!.Source);
        Assert.Equal(0.5f, material.GetFloat("_Strength"));
        Assert.Equal(new Color(1, 0, 0, 1), material.GetColor(Material.PropertyToId("_Color")));
        Assert.Same(texture, material.GetTexture("_MainTex"));
    }

    [Fact]
    public void The_writer_is_deterministic_and_stores_entries_uncompressed()
    {
        // The two writers get the same entries in opposite order and different case, so equal
        // bytes mean that neither affects the output.
        var a = new AssetBundleWriter("b");
        a.Add("x/One.txt", Utf8("first text"));
        a.Add("x/two.txt", Utf8("second text"));
        var b = new AssetBundleWriter("b");
        b.Add("X/two.txt", Utf8("second text"));
        b.Add("x/one.TXT", Utf8("first text"));

        var bytes = a.ToArray();
        Assert.Equal(bytes, b.ToArray());
        // The text can be found as it stands only because the entry is not compressed. The
        // damaged-entry test below relies on this to find the byte it flips.
        Assert.True(bytes.AsSpan().IndexOf("first text"u8) > 0);
        // Names that differ only in case count as one entry, so the second Add is refused instead
        // of replacing the first.
        Assert.Throws<ArgumentException>(() => a.Add("X/ONE.txt", Utf8("again")));
        Assert.Equal(AssetTypes.Texture, AssetTypes.ForPath("a/b.JPG"));
        Assert.Equal(AssetTypes.Template, AssetTypes.ForPath("a/b.prefab"));
        Assert.Equal(AssetTypes.Text, AssetTypes.ForPath("a/b.bytes"));
    }

    [Fact]
    public void All_assets_of_a_type_and_a_texture_taken_as_a_sprite()
    {
        var bundle = AssetBundle.LoadFromMemory(Common().ToArray())!;

        // Five is the number of files Common adds; the dependency it declares is only a name and
        // adds no asset.
        Assert.Equal(5, bundle.LoadAllAssets().Length);
        var textures = bundle.LoadAllAssets(typeof(Texture2D));
        Assert.IsType<Texture2D>(Assert.Single(textures));
        Assert.Single(bundle.LoadAllAssets<TextAsset>());

        // The bundle stores no sprite. Asking for one at a texture's path wraps the loaded
        // texture, covering all its 4 by 2 pixels with the pivot in the middle, and later calls
        // return that same sprite.
        var sprite = bundle.LoadAsset<Sprite>(Root + "UI/Icons/Star.png")!;
        Assert.Same(textures[0], sprite.Texture);
        Assert.Equal(new RectF(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>(Root + "UI/Icons/Star.png"));
    }

    [Fact]
    public void Requests_complete_over_frames_with_progress_and_can_be_waited_for_in_a_routine()
    {
        using var t = new TestLoop();
        var open = AssetBundle.LoadFromMemoryAsync(Common().ToArray());
        // The first value is read before any frame runs, so three values mean that opening takes
        // two frames.
        Assert.Equal([0f, 0.5f, 1f], Progress(t, open));
        var bundle = open.AssetBundle;
        Assert.NotNull(bundle);

        var load = bundle.LoadAssetAsync<Texture2D>(Root + "UI/Icons/Star.png");
        Assert.Equal([0f, 0.5f, 1f], Progress(t, load));
        Assert.Same(bundle.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png"), load.Asset);

        var all = bundle.LoadAllAssetsAsync();
        // Five assets load one per frame, so progress climbs by a fifth each time.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f], Progress(t, all));
        Assert.Equal(5, all.AllAssets.Length);

        // A missing asset still brings its request to an end. Progress asserts that it is done,
        // and only the result is null.
        var missing = bundle.LoadAssetAsync<Texture2D>(Root + "nothing.png");
        Progress(t, missing);
        Assert.Null(missing.Asset);

        // A bundle unloaded while a request reads from it ends the request empty.
        var other = AssetBundle.LoadFromMemory(Common("other").ToArray())!;
        // This bundle is named "other" because "common" is still open and a second bundle of that
        // name would be refused. One frame leaves the request part way when the bundle goes.
        var cut = other.LoadAssetAsync<Material>(Root + "Materials/Tint.mat");
        t.Frames(1);
        other.Unload(false);
        Progress(t, cut);
        Assert.Null(cut.Asset);

        Asset? seen = null;
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartRoutine(Wait());
        // Three frames must be enough for the load to end and for the routine to resume and set
        // seen.
        t.Frames(3);
        Assert.IsType<TextAsset>(seen);

        // Yielding the request suspends the routine until it is done, so Asset is read only once
        // the load has ended.
        System.Collections.IEnumerator Wait()
        {
            var request = bundle.LoadAssetAsync(Root + "Config/Hello.txt", typeof(TextAsset));
            yield return request;
            seen = request.Asset;
        }
    }

    [Fact]
    public void Unloading_keeps_or_destroys_what_was_taken()
    {
        using var t = new TestLoop();
        var bytes = Common().ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var kept = bundle.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png")!;

        // Unload(false) closes the bundle but leaves what was loaded from it alive, pixels
        // included.
        bundle.Unload(false);
        Assert.False(bundle.IsLoaded);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(kept.IsAlive);
        Assert.Equal(200, kept.Pixels[0]);
        // Loading from a closed bundle gives null and a logged error, not an exception.
        Assert.Null(bundle.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png"));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("has been unloaded", StringComparison.Ordinal));

        // The name is free again, so the same bytes open a second time, with assets of their own
        // that share nothing with the first bundle's.
        var again = AssetBundle.LoadFromMemory(bytes)!;
        var texture = again.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png")!;
        var material = again.LoadAsset<Material>(Root + "Materials/Tint.mat")!;
        Assert.NotSame(kept, texture);

        // Unload(true) also destroys what was loaded, including the shader that came in only
        // through the material. The texture kept from the first bundle is not touched.
        again.Unload(true);
        Assert.False(texture.IsAlive);
        Assert.False(material.IsAlive);
        Assert.False(EngineObject.Exists(material.Shader));
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void A_bundle_of_a_name_already_open_is_refused_until_that_one_is_unloaded()
    {
        using var t = new TestLoop();
        // One bundle comes from memory and its copy from a file, so the refusal rests on the
        // bundle's own name and not on where it was read from.
        var first = AssetBundle.LoadFromMemory(Common().ToArray())!;
        var path = Path.Combine(_dir, "copy.ab");
        Common().WriteFile(path);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains(path, StringComparison.Ordinal) && m.Text.Contains("already loaded", StringComparison.Ordinal));
        // A different name opens without trouble while the first bundle is still loaded.
        Assert.NotNull(AssetBundle.LoadFromMemory(Common("other").ToArray()));

        // Unloading frees the name even when the assets are kept, so the file refused above now
        // opens.
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void An_asset_is_named_after_its_file_until_a_name_is_given_and_keeps_a_name_given_even_when_empty()
    {
        var bundle = AssetBundle.LoadFromMemory(Common().ToArray())!;
        var text = bundle.LoadAsset<TextAsset>(Root + "Config/Hello.txt")!;
        var texture = bundle.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png")!;

        // Named before the name was ever read: the name given stands, the empty one too.
        text.Name = "";
        texture.Name = "renamed";
        var sprite = bundle.LoadAsset<Sprite>(Root + "UI/Icons/Star.png")!;
        // The sprite is made after its texture was renamed and is still called "star", so its name
        // comes from the asset path and not from the texture.
        Assert.Equal(("", "renamed", "star"), (text.Name, texture.Name, sprite.Name));
        // Loading again returns the same object and must not put the file name back over the empty
        // one.
        Assert.Same(text, bundle.LoadAsset<TextAsset>(Root + "Config/Hello.txt"));
        Assert.Equal("", text.Name);

        var shader = bundle.LoadAsset<Shader>(Root + "Shaders/Tint.glsl")!;
        Assert.Equal("tint", shader.Name);
    }

    [Fact]
    public void Unused_assets_are_collected_and_loaded_afresh_while_used_ones_stay()
    {
        var bundle = AssetBundle.LoadFromMemory(Common().ToArray())!;
        var held = bundle.LoadAsset<TextAsset>(Root + "Config/Hello.txt")!;
        // Loaded through a separate method so that no local here keeps the texture reachable. The
        // text asset stays referenced by held, which is read again after the collection.
        var weak = LoadWeakly(bundle, Root + "UI/Icons/Star.png");

        AssetBundle.UnloadUnusedAssets();
        GC.Collect();

        // A dead reference shows that the bundle no longer keeps the texture alive itself; the
        // load below then reads it anew.
        Assert.False(weak.IsAlive);
        Assert.Same(held, bundle.LoadAsset<TextAsset>(Root + "Config/Hello.txt"));
        Assert.NotNull(bundle.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png"));

        // A destroyed asset must not be handed out again, even though this test still refers to
        // it.
        EngineObject.DestroyImmediate(held);
        Assert.False(held.IsAlive);
        Assert.NotSame(held, bundle.LoadAsset<TextAsset>(Root + "Config/Hello.txt"));
    }

    /// <summary>
    /// "missing file" has no branch in the switch, so nothing is written and the path leads
    /// nowhere.
    /// </summary>
    [Theory]
    [InlineData("missing file")]
    [InlineData("truncated")]
    [InlineData("not a zip")]
    [InlineData("zip without manifest")]
    [InlineData("bad manifest")]
    [InlineData("archive without the entry")]
    public void A_file_that_is_no_readable_bundle_gives_null_and_an_error(string fault)
    {
        using var t = new TestLoop();
        var good = Common().ToArray();
        var path = Path.Combine(_dir, "bad.ab");
        switch (fault)
        {
            case "truncated":
                // A zip keeps its directory at the end, so half the file has lost it.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "not a zip":
                // The text is longer than the 22 bytes of the smallest zip end record, so its
                // length alone does not rule it out.
                File.WriteAllBytes(path, Utf8("just some text, long enough to look for an end record in it"));
                break;
            case "zip without manifest":
                File.WriteAllBytes(path, Zip(("readme.txt", Utf8("no manifest"))));
                break;
            case "bad manifest":
                // This is valid JSON of the wrong shape: assets is an array where an object keyed
                // by name is expected.
                File.WriteAllBytes(path, Zip(("manifest.json", Utf8("{\"assets\": [1, 2]}"))));
                break;
            case "archive without the entry":
                File.WriteAllBytes(Path.Combine(_dir, "outer.zip"), Zip(("assets/other.ab", good)));
                // The part after the "!" names an entry in the archive. The outer file is sound
                // and holds a good bundle, but under another name.
                path = Path.Combine(_dir, "outer.zip") + "!assets/bad.ab";
                break;
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        // The error must carry the path as the caller gave it, with the entry part for an archive.
        // A failed open also leaves nothing in the loaded list and throws nothing into the loop.
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains(path, StringComparison.Ordinal));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(t.Exceptions);
    }

    [Fact]
    public void A_damaged_entry_or_an_unknown_type_fails_that_asset_alone()
    {
        using var t = new TestLoop();
        var w = Common();
        // The third argument sets the type by hand, in place of one derived from the extension.
        w.Add("odd/thing.bin", Utf8("payload"), "Mystery");
        var bytes = w.ToArray();
        // The trailing space matters: without it the search could stop at "hello.txt" in an entry
        // name and damage that instead. Flipping the byte changes the content but not its recorded
        // checksum.
        var at = bytes.AsSpan().IndexOf("hello "u8);
        bytes[at] ^= 0xFF;
        // Opening succeeds despite both bad assets, because the checksum and the type come into
        // play only when the asset is loaded.
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset<TextAsset>(Root + "Config/Hello.txt"));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("CRC-32", StringComparison.Ordinal));
        Assert.Null(bundle.LoadAsset("odd/thing.bin"));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("'Mystery' is not known", StringComparison.Ordinal));
        Assert.NotNull(bundle.LoadAsset<Texture2D>(Root + "UI/Icons/Star.png"));

        // Registering the type afterwards makes the same open bundle load the asset, so the
        // earlier failure is not remembered. The first three bytes of "payload" give "pay".
        AssetTypes.Register("Mystery", typeof(TextAsset), c => new TextAsset(c.Bytes[..3]));
        Assert.Equal("pay", bundle.LoadAsset<TextAsset>("odd/thing.bin")!.Text);
    }

    /// <summary>
    /// Opens the given bundle in the way named by how. Some branches also open a neighbour called
    /// "a", which stays loaded next to the result.
    /// </summary>
    private AssetBundle? Open(string how, byte[] bundle)
    {
        var path = Path.Combine(_dir, "b.ab");
        switch (how)
        {
            case "file":
                File.WriteAllBytes(path, bundle);
                return AssetBundle.LoadFromFile(path);
            case "range":
                // With 100 bytes before the bundle and 50 after it, the load works only if offset
                // and length are both respected.
                File.WriteAllBytes(path, [.. new byte[100], .. bundle, .. new byte[50]]);
                return AssetBundle.LoadFromFile(path, 100, bundle.Length);
            case "archive":
                var outer = Path.Combine(_dir, "package.zip");
                File.WriteAllBytes(outer, Zip(("AndroidManifest.xml", Utf8("<manifest/>")), ("assets/res/a.ab", Common("a").ToArray()), ("assets/res/b.ab", bundle)));
                // Entries are reached with "!" here and with "!/" on the next line, so both
                // spellings are covered.
                Assert.Equal("a", AssetBundle.LoadFromFile(outer + "!assets/res/a.ab")?.Name);
                return AssetBundle.LoadFromFile(outer + "!/assets/res/b.ab");
            case "package entry" or "large package entry" or "package entry again":
                // Read in place through the package's open reader, which may go first: the bundle keeps what it reads through.
                var package = Path.Combine(_dir, "game.apk");
                // Random bytes do not compress, so the large case stays about 200,000 bytes
                // bigger. The fixed seed repeats the same package on each run, and in the other
                // cases the array is empty.
                var padding = how == "large package entry" ? new byte[200_000] : [];
                new Random(3).NextBytes(padding);
                File.WriteAllBytes(package, Zip(("assets/pad.bin", padding), ("assets/res/a.ab", Common("a").ToArray()), ("assets/res/b.ab", bundle)));
                using (var reader = ZipArchiveReader.Open(package))
                {
                    Assert.True(reader.TryGetEntry("assets/res/b.ab", out var entry));
                    // The first open is unloaded at once, since a bundle of the same name still
                    // loaded would make the second one fail.
                    if (how == "package entry again")
                    {
                        // The second open takes the directory and manifest the first one read.
                        AssetBundle.LoadFromArchiveEntry(reader, entry.Index)!.Unload(true);
                    }

                    // Entries are indexed in the order Zip adds them, so a.ab sits directly before
                    // b.ab.
                    Assert.Equal("a", AssetBundle.LoadFromArchiveEntry(reader, entry.Index - 1)?.Name);
                    return AssetBundle.LoadFromArchiveEntry(reader, entry.Index);
                }

            default:
                return AssetBundle.LoadFromMemory(bundle);
        }
    }

    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, so that the archive is finished;
        // leaveOpen keeps the stream from being closed with it.
        using (var zip = new ZipArchiveWriter(stream, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                zip.AddFile(name, data);
            }
        }

        return stream.ToArray();
    }

    /// <summary>
    /// With 0 the request is finished before its first step, and with 1 it is finished half way
    /// through its two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_request_finished_now_completes_once_and_its_later_steps_do_nothing(int framesFirst)
    {
        using var t = new TestLoop();
        var open = AssetBundle.LoadFromMemoryAsync(Common().ToArray());
        var completions = 0;
        open.Completed += _ => completions++;
        t.Frames(framesFirst);

        open.FinishNow();
        Assert.True(open.IsDone);
        Assert.NotNull(open.AssetBundle);
        Assert.Equal(1, completions);

        // These frames give any step still scheduled the chance to run. It must neither complete
        // the request again nor open a second bundle, which Single would reject.
        t.Frames(3);
        Assert.Equal(1, completions);
        Assert.Same(open.AssetBundle, AssetBundle.GetAllLoadedAssetBundles().Single());
    }

    /// <summary>
    /// Runs frames until the operation is done and returns the progress before the first frame and
    /// after each one. The limit of 20 turns a stuck request into a failed assertion instead of a
    /// hang, and rounding lets values such as 0.6 equal their literals.
    /// </summary>
    private static List<float> Progress(TestLoop t, AsyncOperation op)
    {
        var seen = new List<float> { op.Progress };
        for (var i = 0; i < 20 && !op.IsDone; i++)
        {
            t.Frames(1);
            seen.Add(MathF.Round(op.Progress, 3));
        }

        Assert.True(op.IsDone);
        return seen;
    }

    /// <summary>
    /// If this were inlined, the caller's frame could keep the loaded asset reachable and the
    /// collection test would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadWeakly(AssetBundle bundle, string path) => new(bundle.LoadAsset(path));
}
