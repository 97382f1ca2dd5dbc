/*
 * Lets an interpolated string passed to ServerLog.Write cost nothing when the log is off. The
 * constructor receives that log and reports through its out parameter whether the append calls
 * should run at all; Write then checks Enabled before taking the text.
 */
using System.Runtime.CompilerServices;

namespace DevServer;

/// <summary>The text of one <see cref="ServerLog"/> line; with the log off, its parts are never evaluated.</summary>
[InterpolatedStringHandler]
public ref struct ServerLogText
{
    private DefaultInterpolatedStringHandler _text;

    public ServerLogText(int literalLength, int formattedCount, ServerLog log, out bool enabled)
    {
        enabled = log.Enabled;
        Enabled = enabled;
        _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    internal bool Enabled { get; }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    /// <summary>
    /// Also returns the inner handler's pooled buffer, so call it once, after the last append.
    /// </summary>
    internal string ToStringAndClear() => _text.ToStringAndClear();
}
