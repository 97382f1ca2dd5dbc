/*
 * Checks loading of optional resources whose files are missing from the install package. The
 * constructor points both download addresses at the local server and moves four shipped files
 * there, so each test starts with nothing optional present locally. A test then calls
 * ResourceLoader and, where a download is needed, runs frames through the bed until the callback
 * has fired. ResourceManager's addresses are static, so the class sits in the shared resources
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using Base;
using DevServer.Http;
using Engine.Assets;
using Engine.Zip;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>Optional resources that the install package lacks, fetched from the dev server's file server and then loaded.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class OptionalLoadTests : IDisposable
{
    private const string Note = "UI/Optional/Note.txt";
    private const string Shared = "UI/Optional/Shared.txt";
    private const string Card = "UI/Optional/Card.json";
    private const string RawText = "Optional/Unpackage/Words.bytes";

    /// <summary>
    /// Card names Shared by its asset path, which makes Shared a dependency of Card. UI/Plain.txt
    /// is never moved to the server and serves as the path that is not optional.
    /// </summary>
    private readonly TransferBed _bed = new(r => r
        .With("bundles/" + Note, "a note from the server")
        .With("bundles/" + Shared, "shared text")
        .With("bundles/" + Card, """{"use":"Assets/GameResources/UI/Optional/Shared.txt"}""")
        .With("raw/" + RawText, "raw words")
        .With("bundles/UI/Plain.txt", "not optional"));

    public OptionalLoadTests()
    {
        // Both addresses are the same, so a retry at the second one lands on the same server path
        // and meets the same fault.
        ResourceManager.ResourceUrl = _bed.Server.UrlOf("/res/");
        ResourceManager.ResourceUrl2 = ResourceManager.ResourceUrl;
        foreach (var path in new[] { Note, Shared, Card, RawText })
        {
            MoveToServer(path);
        }
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>Takes the resource's file out of the install package and serves it where the download address points.</summary>
    private void MoveToServer(string path)
    {
        var key = ResourceNaming.Key(path);
        var entry = _bed.Resources.Manager.GetResourceData(key)!;
        var name = ResourceTestBed.ShippedEntry(path);
        byte[] bytes;
        string shippedName;
        // The bytes and the entry name are carried out of this block, so the reader is disposed
        // before ReplaceShipped works on the package.
        using (var zip = ZipArchiveReader.Open(InstallPackage.Path))
        {
            // Bundles are shipped under their key, raw files under their path.
            var shipped = zip.Entries.First(e => e.Name.StartsWith(name, StringComparison.Ordinal) || e.Name.EndsWith("/" + path, StringComparison.Ordinal));
            bytes = zip.ReadAllBytes(shipped.Index);
            shippedName = shipped.Name;
        }

        _bed.Resources.ReplaceShipped(shippedName, null);

        // An entry without a suffix of its own is served with the bundle suffix. The request count
        // for Shared below is taken at an address built the same way.
        _bed.Serve("res/" + key + (string.IsNullOrEmpty(entry.Suffix) ? ResourceNaming.BundleSuffix : entry.Suffix), bytes);
    }

    [Fact]
    public void A_missing_optional_bundle_and_its_dependency_are_fetched_then_the_asset_loads()
    {
        Asset? got = null;
        var calls = 0;
        var task = ResourceLoader.LoadOptionalRes(Card, typeof(TextAsset), a =>
        {
            got = a;
            calls++;
        });

        Assert.NotNull(task);
        // The download needs frames to run, so the callback cannot have fired inside the call; a
        // returned task means the result comes later.
        Assert.Equal(0, calls);
        _bed.RunUntil(() => calls == 1, "the load after the download");
        Assert.Contains("Shared.txt", Assert.IsType<TextAsset>(got).Text, StringComparison.Ordinal);
        // Nothing asked for Shared by name. The single request shows that loading Card pulled in
        // its dependency, and did so once.
        Assert.Equal(1, _bed.Server.RequestCount("/res/" + ResourceNaming.Key(Shared) + ResourceNaming.BundleSuffix));

        // The dependency is present now: loaded at once, before the call returns, without a task.
        got = null;
        Assert.Null(ResourceLoader.LoadOptionalRes<TextAsset>(Shared, a => got = a));
        Assert.Equal("shared text", Assert.IsType<TextAsset>(got).Text);
    }

    [Fact]
    public void The_asynchronous_optional_load_calls_back_once()
    {
        var results = new List<Asset?>();
        ResourceLoader.LoadOptionalAsync(Note, typeof(TextAsset), results.Add);

        _bed.RunUntil(() => results.Count == 1, "the asynchronous load");
        // RunUntil stops at the first callback. The extra frames give a second, unwanted one time
        // to show up before Assert.Single counts.
        _bed.Frames(5);
        Assert.Equal("a note from the server", Assert.IsType<TextAsset>(Assert.Single(results)).Text);
    }

    [Fact]
    public void Raw_optional_files_come_as_bytes_and_a_download_only_makes_them_present()
    {
        byte[]? bytes = null;
        Assert.NotNull(ResourceLoader.LoadOptionalUnpackageResBuffer(RawText, b => bytes = b));
        _bed.RunUntil(() => bytes is not null, "the raw file");
        Assert.Equal("raw words"u8.ToArray(), bytes);

        var done = false;
        // Note is a bundle, not a raw file. This call hands over no asset, so success is judged by
        // the local copy on disk.
        Assert.NotNull(ResourceLoader.DownloadOptionalRes(Note, () => done = true));
        _bed.RunUntil(() => done, "the download");
        Assert.True(File.Exists(_bed.Resources.LocalCopy(Note)));
    }

    [Fact]
    public void What_is_not_optional_or_of_the_other_kind_is_refused_with_a_null_callback()
    {
        // The three calls cover a path that is not optional, an optional bundle asked for as a raw
        // file, and an optional path that does not exist. Each returns no task and still calls
        // back with null before returning, so a caller waiting on the callback is not left
        // hanging.
        var calls = new List<object?>();
        Assert.Null(ResourceLoader.LoadOptionalRes<TextAsset>("UI/Plain.txt", calls.Add));
        Assert.Null(ResourceLoader.LoadOptionalUnpackageResBuffer(Note, calls.Add));
        Assert.Null(ResourceLoader.LoadOptionalRes<TextAsset>("UI/Optional/Nowhere.txt", calls.Add));
        Assert.Equal([null, null, null], calls);
        Assert.True(_bed.Resources.LoggedError("The source : UI/Plain.txt is not Optional resource!"));
        Assert.True(_bed.Resources.LoggedError("The source : " + Note + " is not Optional and UnpackageRes resource!"));
        // The unknown path is refused without an error that names it, unlike the two refusals
        // above.
        Assert.False(_bed.Resources.LoggedError("Nowhere"));
    }

    [Fact]
    public void A_failed_download_still_ends_the_load_with_null()
    {
        // The count is far above the number of tries, so no retry gets through.
        _bed.Server.SetFault("/res/", HttpFault.Unavailable(1000));
        var calls = 0;
        // Starts as a real asset, so the null at the end must have come from the callback.
        Asset? got = new TextAsset("placeholder");
        ResourceLoader.LoadOptionalRes<TextAsset>(Note, a =>
        {
            got = a;
            calls++;
        });

        _bed.RunUntil(() => calls == 1, "the load after the failed download");
        Assert.Null(got);
    }
}
