using Engine.Rendering;
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>The system faces the tests draw with; a test that needs one skips when it is not installed.</summary>
internal static class TestFonts
{
    private static readonly Lazy<byte[]?> s_latin = new(() => Read("DejaVuSans.ttf"));
    private static readonly Lazy<byte[]?> s_cjk = new(() => Read("DroidSansFallbackFull.ttf"));

    public static byte[] Latin => s_latin.Value ?? Skip("DejaVuSans.ttf");

    public static byte[] Cjk => s_cjk.Value ?? Skip("DroidSansFallbackFull.ttf");

    /// <summary>Latin first, CJK second: the order of the default chain.</summary>
    public static Font LatinAndCjk() => new("test", [Latin, Cjk]);

    private static byte[]? Read(string name) => SystemFonts.Find(name) is { } path ? File.ReadAllBytes(path) : null;

    private static byte[] Skip(string name)
    {
        Assert.Skip($"font {name} is not installed");
        return [];
    }
}
