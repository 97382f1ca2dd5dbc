using System.Globalization;

namespace DevServer.Http;

/// <summary>One byte range of a file: <see cref="Start"/> and <see cref="Length"/> bytes from there.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Reads a Range header against a file of <paramref name="fileLength"/> bytes. Only a single range of bytes is
    /// served: no header, another unit, several ranges or a malformed value give <see cref="RangeRequestKind.Whole"/>
    /// (the header is ignored, as a server may); a range that starts beyond the file gives
    /// <see cref="RangeRequestKind.Unsatisfiable"/>.
    /// </summary>
    public static RangeRequestKind Parse(string? header, long fileLength, out ByteRange range)
    {
        range = default;
        if (string.IsNullOrWhiteSpace(header))
        {
            return RangeRequestKind.Whole;
        }

        var text = header.Trim();
        const string unit = "bytes=";
        if (!text.StartsWith(unit, StringComparison.OrdinalIgnoreCase) || text.Contains(',', StringComparison.Ordinal))
        {
            return RangeRequestKind.Whole;
        }

        var spec = text[unit.Length..].Trim();
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return RangeRequestKind.Whole;
        }

        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // "-N": the last N bytes.
            if (!TryParse(last, out var suffix))
            {
                return RangeRequestKind.Whole;
            }

            if (suffix == 0 || fileLength == 0)
            {
                return RangeRequestKind.Unsatisfiable;
            }

            var length = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - length, length);
            return RangeRequestKind.Partial;
        }

        if (!TryParse(first, out var start))
        {
            return RangeRequestKind.Whole;
        }

        var end = long.MaxValue;
        if (last.Length > 0 && (!TryParse(last, out end) || end < start))
        {
            return RangeRequestKind.Whole;
        }

        if (start >= fileLength)
        {
            return RangeRequestKind.Unsatisfiable;
        }

        end = Math.Min(end, fileLength - 1);
        range = new ByteRange(start, end - start + 1);
        return RangeRequestKind.Partial;
    }

    private static bool TryParse(string digits, out long value) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
