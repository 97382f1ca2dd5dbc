/*
 * Checks how WebViewMessage.Parse splits the text a page sends into scheme, path and decoded
 * arguments. A table fixes exact results, seeded random text shows that odd input still parses,
 * and text without a scheme must give null.
 */
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class WebViewMessageTests
{
    /// <summary>
    /// The last column joins the arguments as key=value with '|', in order. An empty value is kept
    /// ('before='), '+' becomes a space, the '#' part is dropped, and 'flag&amp;flag=2' leaves just
    /// flag=2.
    /// </summary>
    public static TheoryData<string, string, string, string> Messages => new()
    {
        { "game://report/cookie?before=&n=1", "game", "report/cookie", "before=|n=1" },
        { "game://pay?id=a%20b&note=x+y#frag", "game", "pay", "id=a b|note=x y" },
        { "game:close", "game", "close", "" },
        { "game://a/b?flag&flag=2", "game", "a/b", "flag=2" },
        { "game://%E4%BD%A0%E5%A5%BD?k=%E5%A5%BD", "game", "你好", "k=好" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_scheme_url_becomes_its_scheme_path_and_decoded_arguments(string raw, string scheme, string path, string args)
    {
        var message = WebViewMessage.Parse(raw, "https://pages.example/");

        Assert.NotNull(message);
        Assert.Equal((raw, scheme, path, "https://pages.example/"), (message.RawMessage, message.Scheme, message.Path, message.SourceUrl));
        Assert.Equal(args, string.Join('|', message.Args.Select(a => a.Key + "=" + a.Value)));
    }

    [Fact]
    public void Any_text_a_page_may_send_parses_or_is_refused_without_throwing()
    {
        // A fixed seed repeats the same texts on each run of a given runtime, so a failure can be
        // reproduced.
        var random = new Random(1725);
        const string Alphabet = "ab:/?&=#%+2Fz\u00e9\u4f60 \t\n%%GZ";
        for (var i = 0; i < 5000; i++)
        {
            var chars = new char[random.Next(0, 40)];
            for (var c = 0; c < chars.Length; c++)
            {
                // About one character in eight comes from below 0xD800, which keeps lone
                // surrogates out; the rest favour URL delimiters and broken percent escapes.
                chars[c] = random.Next(8) == 0 ? (char)random.Next(0, 0xD800) : Alphabet[random.Next(Alphabet.Length)];
            }

            // The 'g:' prefix guarantees a scheme, so null is not an accepted answer here, even
            // when the random part is empty.
            var raw = "g:" + new string(chars);
            var message = WebViewMessage.Parse(raw);
            Assert.NotNull(message);
            Assert.Equal(("g", raw), (message.Scheme, message.RawMessage));
        }
    }

    [Theory]
    [InlineData("no scheme here")]
    [InlineData(":nothing")]
    public void Text_without_a_scheme_is_no_message(string raw) => Assert.Null(WebViewMessage.Parse(raw));
}
