/*
 * Compares two readers of the bundle manifest: TryParseCommon, which reads the usual form in one
 * pass and returns null for what it declines, and ParseAny, whose answer counts as right.
 * Hand-written odd manifests and randomly damaged ones go through AssertAgrees, which runs both
 * readers on the same bytes. A separate test makes sure that a manifest from the writer is not
 * declined.
 */
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>The one-pass manifest reader against the document reader, which stays the judge of every odd manifest.</summary>
public sealed class BundleManifestTests
{
    private static readonly string Written = Encoding.UTF8.GetString(Manifest());
    /// <summary>
    /// Mostly JSON punctuation, so that damage hits the structure. The last character takes two
    /// bytes in UTF-8, and picking one of them alone gives invalid text.
    /// </summary>
    private static readonly byte[] Noise = "{}[]\":,ab \\A0\u00C4"u8.ToArray();

    /// <summary>
    /// Covers repeated keys, values of the wrong type, unknown members, missing fields, names that
    /// meet once case is ignored, escapes and trailing text.
    /// </summary>
    public static TheoryData<string> Odd => new()
    {
        """{"name":"a","name":"b","assets":{}}""",
        """{"format":1,"format":1,"assets":{}}""",
        """{"format":"1","assets":{}}""",
        """{"format":2,"assets":{}}""",
        """{"name":7,"assets":{}}""",
        """{"dependencies":["a",1,"b"],"assets":{}}""",
        """{"dependencies":"a","assets":{}}""",
        """{"assets":{"A/B.txt":{"entry":"e","type":"TextAsset","extra":[1,{"x":2}]}},"other":{"y":[]}}""",
        """{"assets":{"a.txt":{"entry":"e","entry":"f","type":"TextAsset"}}}""",
        """{"assets":{"a.txt":{"entry":"e"}}}""",
        """{"assets":{"a.txt":{"entry":"e","type":"TextAsset"},"A.TXT":{"entry":"f","type":"TextAsset"}}}""",
        """{"assets":{" /x\\Y.txt":{"entry":"e","type":"TextAsset"}}}""",
        """{"assets":{"\u00C4.txt":{"entry":"e\n","type":"TextAsset"}}}""",
        """{"assets":{}} x""",
        """{"assets":{}}""",
        """{}""",
        """[]""",
        "",
    };

    /// <summary>
    /// The result is dropped on purpose: declining an odd manifest is allowed, and only a differing
    /// answer fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Odd))]
    public void Odd_manifests_read_as_the_document_reader_reads_them(string json) => AssertAgrees(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Damaged_manifests_read_as_the_document_reader_reads_them()
    {
        // A fixed seed damages the same bytes on each run, so a failure can be repeated.
        var random = new Random(20261231);
        var bytes = Encoding.UTF8.GetBytes(Written);
        // Counts the manifests the one-pass reader accepted. The range checked at the end also
        // requires at least one that it declined.
        var fast = 0;
        for (var i = 0; i < 3000; i++)
        {
            var damaged = (byte[])bytes.Clone();
            // The upper bound of Next is exclusive, so one to three bytes are overwritten.
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                damaged[random.Next(damaged.Length)] = Noise[random.Next(Noise.Length)];
            }

            fast += AssertAgrees(damaged) ? 1 : 0;
        }

        // The cases reach the one-pass reader, not only the fallback.
        Assert.InRange(fast, 1, 2999);
    }

    [Fact]
    public void A_written_manifest_is_read_in_one_pass()
    {
        var parsed = BundleManifest.TryParseCommon(Manifest());
        Assert.NotNull(parsed);
        Assert.Equal("bundle", parsed.Name);
        Assert.Equal(["dep/one", "dep/two"], parsed.Dependencies);
        Assert.Equal(["assets/a/b.txt", "assets/c.png"], parsed.Assets.Keys);
    }

    private static byte[] Manifest()
    {
        var assets = new SortedDictionary<string, ManifestAsset>(StringComparer.Ordinal)
        {
            ["assets/a/b.txt"] = new("data/assets/a/b.txt", AssetTypes.Text),
            ["assets/c.png"] = new("data/assets/c.png", AssetTypes.Texture),
        };
        return new BundleManifest("bundle", ["dep/one", "dep/two"], assets).ToJson();
    }

    /// <summary>Both readers give the same manifest, or the one-pass reader declines; true when it did not decline.</summary>
    private static bool AssertAgrees(byte[] json)
    {
        BundleManifest? expected = null;
        string? error = null;
        try
        {
            expected = BundleManifest.ParseAny(json);
        }
        catch (Exception e)
        {
            // Only the fact of a refusal matters, so any exception counts and its type name is
            // kept for the failure message.
            error = e.GetType().Name;
        }

        var fast = BundleManifest.TryParseCommon(json);
        if (fast is null)
        {
            return false;
        }

        // Must come before the comparisons, because expected is still null when the document
        // reader threw.
        Assert.True(error is null, "the one-pass reader accepted what the document reader refuses: " + error);
        Assert.Equal(expected!.Name, fast.Name);
        Assert.Equal(expected.Dependencies, fast.Dependencies);
        Assert.Equal(expected.Assets, fast.Assets);
        return true;
    }
}
