/*
 * Cuts a multipart body at its boundary with plain byte searches, so that binary content stays
 * untouched. It expects a well-formed body: without a closing delimiter the range for the last
 * part throws.
 */
using System.Text;

namespace Shell.Tests.Core;

/// <summary>A small reader of multipart/form-data bodies: each part's header text and bytes, by field name.</summary>
public static class Multipart
{
    public static Dictionary<string, (string Headers, byte[] Body)> Parse(string contentType, byte[] body)
    {
        var boundary = contentType.Split(';').Select(p => p.Trim()).First(p => p.StartsWith("boundary=", StringComparison.Ordinal))["boundary=".Length..].Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal);
        var at = IndexOf(body, delimiter, 0);
        while (at >= 0)
        {
            var start = at + delimiter.Length;
            // A delimiter followed by "--" closes the body.
            if (start + 2 <= body.Length && body[start] == '-' && body[start + 1] == '-')
            {
                break;
            }

            // Skips the line break after the delimiter; the "next - 2" below likewise drops the
            // one before the next delimiter, which is not part of the content.
            start += 2;
            var next = IndexOf(body, delimiter, start);
            var part = body[start..(next - 2)];
            var split = IndexOf(part, "\r\n\r\n"u8.ToArray(), 0);
            var headers = Encoding.UTF8.GetString(part, 0, split);
            // "filename=" does not start with "name=", so it cannot be taken for the field name.
            var name = headers.Split(';').Select(p => p.Trim()).First(p => p.StartsWith("name=", StringComparison.Ordinal))["name=".Length..].Trim('"');
            // The 4 skips the blank line's "\r\n\r\n". A repeated name keeps its last part.
            parts[name] = (headers, part[(split + 4)..]);
            at = next;
        }

        return parts;
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        for (var i = from; i <= haystack.Length - needle.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }

        return -1;
    }
}
