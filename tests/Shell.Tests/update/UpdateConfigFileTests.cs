/*
 * Checks the readers and the decision that a self-update depends on, using values in memory only.
 * ServerVersionFile reads the version text, GatewayConfig reads the gateway's JSON, and
 * PatchChoice picks between a patch and a whole package. Config and Channel build patch
 * configurations for the Choices rows, whose sizes and names show which branch was taken.
 */
using System.Globalization;
using Base;
using Shell.Update;

namespace Shell.Tests.Update;

public sealed class UpdateConfigFileTests
{
    /// <summary>
    /// Code 1 means a missing or empty field, 2 a version that is no number and 3 a CRC outside the
    /// unsigned 32-bit range. So 4294967295 still passes and 4294967296 gives 3. The two spaces in
    /// "2.9  1234 beta" leave the second field empty, hence 1.
    /// </summary>
    [Theory]
    [InlineData("2.9 1234 beta", 0, 2.9f, 1234u, "beta")]
    [InlineData("3.0 1 x", 0, 3f, 1u, "x")]
    [InlineData("3.0 1 x\n", 0, 3f, 1u, "x\n")] // the line end belongs to the text
    [InlineData("2.9  1234 beta", 1, 0f, 0u, null)] // two spaces make an empty field
    [InlineData("2.9 1234", 1, 0f, 0u, null)]
    [InlineData("2,9 1234 beta", 2, 0f, 0u, null)]
    [InlineData("abc 1234 beta", 2, 0f, 0u, null)]
    [InlineData("2.9 -1 beta", 3, 0f, 0u, null)]
    [InlineData("2.9 4294967296 beta", 3, 0f, 0u, null)]
    [InlineData("2.9 4294967295 beta", 0, 2.9f, 4294967295u, "beta")]
    public void Version_file_fields_and_their_failure_codes(string text, int code, float version, uint crc, string? display)
    {
        Assert.Equal(code, ServerVersionFile.Parse(text, out var file));
        if (code == 0)
        {
            Assert.Equal(new ServerVersionFile(version, crc, display!), file);
        }
    }

    [Fact]
    public void Versions_read_the_same_in_every_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma and groups with a dot, so a parse that followed
            // the current culture would read "2.5" as 25 and accept "2,5".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(0, ServerVersionFile.Parse("2.5 7 v", out var file));
            Assert.Equal(2.5f, file.Version);
            Assert.Equal(2.5f, ServerVersionFile.VersionValue("2.5"));
            Assert.Equal(-1f, ServerVersionFile.VersionValue("2,5"));
        }
        finally
        {
            // The culture belongs to the thread, which goes on to run other tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_gateway_record_is_read_whole_before_anything_is_used()
    {
        var full = GatewayConfig.Parse("""{"resourceUrl":"http://a/","ips":["1.2.3.4"],"ports":[7000],"isShenHe":true,"updateInGame":true,"sdk":"s"}""", out _)!;
        Assert.Equal(["1.2.3.4"], full.ips);
        Assert.Equal([7000], full.ports);
        Assert.True(full.isShenHe && full.updateInGame);

        var bare = GatewayConfig.Parse("""{"resourceUrl":"http://a/"}""", out var noError)!;
        Assert.Null(noError);
        Assert.Empty(bare.ips!);
        Assert.Empty(bare.ports!);
        Assert.Null(bare.patchUrl);

        // One bad element spoils the whole record: a text among the ports, a null among the ips,
        // or a JSON null at the top.
        foreach (var bad in new[] { "", "not json", """{"ports":["x"]}""", """{"ips":[null]}""", "null" })
        {
            Assert.Null(GatewayConfig.Parse(bad, out _));
        }

        // The conditional yields the error only when Parse returned null, so this passes only if
        // the record was refused and a reason was given.
        Assert.NotNull(GatewayConfig.Parse("{", out var error) is null ? error : null);
    }

    private const string Installed = "0123456789abcdef0123456789abcdef";
    private const string Other = "ffffffffffffffffffffffffffffffff";

    private static PatchConfig Config(string newVersion, params PatchConfig.Channel[] channels) => new() { newVersion = newVersion, channels = [.. channels] };

    /// <summary>
    /// The sizes differ on purpose: 900 and 400 for whole packages, 90 and 40 for patches. An
    /// expected size therefore tells which field was taken. Every patch of the channel carries the
    /// same oldMd5 in its all and mini fields.
    /// </summary>
    private static PatchConfig.Channel Channel(string sdk, string oldMd5, params string[] oldVersions) => new()
    {
        sdk = sdk,
        platform = "p",
        source = "src",
        md5_all = "a".PadRight(32, 'a'),
        size_all = 900,
        md5_mini = "b".PadRight(32, 'b'),
        size_mini = 400,
        patchs = [.. oldVersions.Select(v => new PatchConfig.Channel.Patch
        {
            oldVersion = v, patch_all = v + "_all.patch", oldmd5_all = oldMd5, size_all = 90, patch_mini = v + "_mini.patch", oldmd5_mini = oldMd5, size_mini = 40,
        })],
    };

    /// <summary>
    /// The client is at 2.5 and the target is 3. An old version of 2.505 is 0.005 away and fits,
    /// while 2.52 is 0.02 away and does not, so the whole package of size 900 is chosen. A fitting
    /// version whose old md5 differs from the installed one also ends there, unless a later channel
    /// matches. When the config or channel does not apply, the result has size 50000 and neither
    /// md5 nor patch.
    /// </summary>
    public static TheoryData<string, PatchConfig, bool, PatchChoice> Choices => new()
    {
        { "newVersion 3.0 applies to target 3", Config("3.0", Channel("s", Installed, "2.5")), false, new(90, "a".PadRight(32, 'a'), "2.5_all.patch") },
        { "2.9 does not apply", Config("2.9", Channel("s", Installed, "2.5")), false, new(50000, null, null) },
        { "2.505 is close enough", Config("3", Channel("s", Installed, "2.505")), false, new(90, "a".PadRight(32, 'a'), "2.505_all.patch") },
        { "2.52 is not", Config("3", Channel("s", Installed, "2.52")), false, new(900, "a".PadRight(32, 'a'), null) },
        { "only the first fitting entry of a channel", Config("3", Channel("s", Other, "2.5", "2.5")), false, new(900, "a".PadRight(32, 'a'), null) },
        { "a second channel is tried", Config("3", Channel("s", Other, "2.5"), Channel("s", Installed, "2.5")), false, new(90, "a".PadRight(32, 'a'), "2.5_all.patch") },
        { "other distributions are skipped", Config("3", Channel("t", Installed, "2.5")), false, new(50000, null, null) },
        { "a mini build takes the mini fields", Config("3", Channel("s", Installed, "2.5")), true, new(40, "b".PadRight(32, 'b'), "2.5_mini.patch") },
        { "no channels", new PatchConfig { newVersion = "3" }, false, new(50000, null, null) },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_patch_choice(string name, PatchConfig config, bool mini, PatchChoice expected)
    {
        // The delegate supplies the installed package's md5, which decides whether a patch made
        // for that old package can be used.
        var choice = PatchChoice.Choose(config, 3, "s", "p", "src", mini, 2.5f, null, () => Installed);
        Assert.True(expected == choice, $"{name}: {choice}");
    }
}
