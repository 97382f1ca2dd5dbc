namespace Platform.Web;

/// <summary>
/// A navigation to one of a web view's added URL schemes, as a message: the raw text, its scheme, its path
/// (host and path, without the leading "//") and its query arguments, decoded.
/// </summary>
public sealed class WebViewMessage
{
    private WebViewMessage(string rawMessage, string scheme, string path, Dictionary<string, string> args, string sourceUrl)
    {
        RawMessage = rawMessage;
        Scheme = scheme;
        Path = path;
        Args = args;
        SourceUrl = sourceUrl;
    }

    public string RawMessage { get; }

    public string Scheme { get; }

    public string Path { get; }

    public Dictionary<string, string> Args { get; }

    /// <summary>The address of the page that sent it.</summary>
    public string SourceUrl { get; }

    /// <summary>"scheme://path?a=1&amp;b=2" as a message; null when the text has no scheme.</summary>
    public static WebViewMessage? Parse(string raw, string sourceUrl = "")
    {
        ArgumentNullException.ThrowIfNull(raw);
        var colon = raw.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return null;
        }

        var scheme = raw[..colon];
        var rest = raw[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
        }

        var hash = rest.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
        {
            rest = rest[..hash];
        }

        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        var question = rest.IndexOf('?', StringComparison.Ordinal);
        var path = question >= 0 ? rest[..question] : rest;
        if (question >= 0)
        {
            foreach (var pair in rest[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                var key = Decode(eq >= 0 ? pair[..eq] : pair);
                args[key] = eq >= 0 ? Decode(pair[(eq + 1)..]) : string.Empty;
            }
        }

        return new WebViewMessage(raw, scheme, Decode(path), args, sourceUrl);
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
